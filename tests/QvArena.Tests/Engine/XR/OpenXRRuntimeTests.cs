/*
 * Exercises the OpenXR runtime through a recording feature that supplies the Puck layout and one
 * action map for the waist path. Cases that need devices add the runtime to XRSystem, which runs
 * the feature's callbacks, then call ReportDevice and check the outcome through the runtime,
 * InputDevices or an InputAction. The source is added before a path is reported, because the
 * layout and map come from those callbacks. The remaining cases check role names, matcher patterns
 * and foot trackers without building a runtime.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class OpenXRRuntimeTests : EngineTest
{
    /// <summary>
    /// The last part gives the role "Waist", which the {Waist} bindings below select by.
    /// </summary>
    const string Waist = "/user/test/role/waist";

    /// <summary>
    /// The type's name doubles as the layout name, so renaming it breaks the lookups of "Puck". The
    /// attributes alone describe the controls; nothing here assigns the two properties.
    /// </summary>
    public sealed class Puck : OpenXRDevice
    {
        [InputControl(offset = 0, usage = "Device", noisy = true)]
        public PoseControl? pose { get; private set; }

        [InputControl(offset = 8)]
        public PoseControl? aim { get; private set; }
    }

    /// <summary>A feature that records the operations the runtime calls on it.</summary>
    sealed class RecordingFeature : OpenXRInteractionFeature
    {
        public readonly List<string> calls = new();

        /// <summary>
        /// Recording before the base call keeps "create" first in the list, whatever the base call
        /// goes on to do.
        /// </summary>
        protected override bool OnInstanceCreate(ulong xrInstance)
        {
            calls.Add("create");
            return base.OnInstanceCreate(xrInstance);
        }

        protected override void RegisterDeviceLayout()
        {
            calls.Add("register");
            // The interface pattern holds expression characters and is searched for, while "Puck"
            // is plain text. That product text equals the localizedName of the action map below.
            InputDeviceLayouts.RegisterLayout<Puck>(matches: new InputDeviceMatcher().WithInterface("^(XRInput)").WithProduct("Puck"));
        }

        protected override void UnregisterDeviceLayout()
        {
            calls.Add("unregister");
            InputDeviceLayouts.RemoveLayout(nameof(Puck));
        }

        protected override void RegisterActionMapsWithRuntime()
        {
            calls.Add("maps");
            // The device's user path and a binding's interaction path are joined, giving
            // "/user/test/role/waist/input/grip/pose". PuckClick is bound for another path only,
            // yet the reported device still has a feature of that name.
            AddActionMap(new ActionMapConfig
            {
                name = "puck",
                localizedName = "Puck",
                deviceInfos = new() { new DeviceConfig { characteristics = InputDeviceCharacteristics.TrackedDevice, userPath = Waist } },
                actions = new()
                {
                    new ActionConfig { name = "pose", type = ActionType.Pose, bindings = new() { new ActionBinding { interactionPath = "/input/grip/pose" } } },
                    new ActionConfig { name = "PuckClick", type = ActionType.Binary, bindings = new() { new ActionBinding { interactionPath = "/input/click", userPaths = new() { "/user/elsewhere" } } } },
                },
            });
        }
    }

    [Fact]
    public void TheRuntimeBringsEnabledFeaturesUpInOrderAndTakesThemDownAgain()
    {
        var feature = new RecordingFeature();
        var disabled = new RecordingFeature { enabled = false };
        var runtime = new OpenXRRuntime(Array.Empty<string>(), new OpenXRFeature[] { feature, disabled });

        // The callbacks have run by the time AddSource returns, so the checks follow without a
        // Step.
        XRSystem.AddSource(runtime);
        Assert.Equal(new[] { "create", "register", "maps" }, feature.calls);
        Assert.Empty(disabled.calls);
        Assert.Same(runtime, OpenXRRuntime.current);
        // A binding limited to other user paths binds nothing here.
        Assert.Equal(new[] { Waist + "/input/grip/pose" }, runtime.suggestedBindings);

        XRSystem.RemoveSource(runtime);
        // Only the last entry is compared, which leaves room for other recorded calls before it.
        Assert.Equal("unregister", feature.calls[^1]);
        Assert.Null(InputDeviceLayouts.Find("Puck"));
        Assert.Null(OpenXRRuntime.current);
        Assert.False(OpenXRRuntime.IsExtensionEnabled("anything"));
    }

    [Fact]
    public void ReportedDevicesGetTheirLayoutControlsInOffsetOrderAndComeBackAfterAReconnect()
    {
        var runtime = new OpenXRRuntime(Array.Empty<string>(), new OpenXRFeature[] { new RecordingFeature() });
        XRSystem.AddSource(runtime);
        // No action map declares this path, so there is no device to report.
        Assert.Null(runtime.ReportDevice("/user/unknown"));

        XRDeviceState state = runtime.ReportDevice(Waist)!;
        var puck = Assert.IsType<Puck>(runtime.GetDevice(Waist));
        // Offsets 0 and 8 put pose before aim, and children[1] below relies on that order.
        Assert.Equal(new[] { "pose", "aim" }, puck.children.Select(c => c.name));
        // The base makes the controls; keeping references to them is the device class's own business.
        Assert.Null(puck.pose);
        // The upper-case name shows that the lookup ignores case.
        PoseControl pose = puck.GetChildControl<PoseControl>("POSE")!;
        Assert.Equal(new[] { "Device" }, pose.usages);
        Assert.True(pose.noisy);
        Assert.False(puck.children[1].noisy);
        Assert.Equal(("Puck", "Waist", XRNode.HardwareTracker), (state.layout, state.role, state.node));
        // Only the presence of the feature matters, so its value is discarded.
        Assert.True(state.device.TryGetFeatureValue(new InputFeatureUsage<bool>("PuckClick"), out _));
        Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.HardwareTracker).isValid);

        // Disconnecting marks the existing state as not connected, and connecting makes the path
        // available again. LoseDevice goes further: GetState then returns null for it.
        runtime.Disconnect();
        Assert.False(state.connected);
        runtime.Connect();
        Assert.True(runtime.GetState(Waist)!.connected);

        runtime.LoseDevice(Waist);
        Assert.Null(runtime.GetState(Waist));
        Assert.False(InputDevices.GetDeviceAtXRNode(XRNode.HardwareTracker).isValid);
    }

    [Theory]
    [InlineData("/user/vive_tracker_htcx/role/left_foot", "LeftFoot")]
    [InlineData("/user/vive_tracker_htcx/role/right_foot", "RightFoot")]
    [InlineData("/user/test/role/waist", "Waist")]
    [InlineData("chest", "Chest")]
    public void AUserPathNamesItsRoleByItsLastPart(string userPath, string role)
    {
        // For example, "left_foot" is cut at the underscore and each word capitalised, giving
        // "LeftFoot"; "chest" has no slash, so the whole text is used.
        Assert.Equal(role, OpenXRRuntime.RoleOf(userPath));
    }

    [Theory]
    [InlineData("^(XRInput)", "XRInputExtra", true)]
    [InlineData("^(XRInput)", "MyXRInput", false)]
    [InlineData("XRInput", "xrinput", true)]
    [InlineData("XRInput", "XRInputExtra", false)]
    public void MatcherPatternsWithExpressionCharactersAreSearchedAndPlainOnesComparedWhole(string pattern, string value, bool matches)
    {
        // "^(XRInput)" is found at the start of "XRInputExtra" but not of "MyXRInput". Plain
        // "XRInput" must equal the whole value, ignoring case.
        Assert.Equal(matches, new InputDeviceMatcher().WithInterface(pattern).Matches(new InputDeviceDescription(value, "")));
        // A matcher given no patterns matches nothing, rather than everything.
        Assert.False(new InputDeviceMatcher().Matches(new InputDeviceDescription(value, "")));
    }

    [Fact]
    public void ALayoutBindingReadsOnlyDevicesOfThatLayout()
    {
        var runtime = new OpenXRRuntime(Array.Empty<string>(), new OpenXRFeature[] { new RecordingFeature() });
        var layoutBound = new InputAction("p", InputActionType.Value, "<Puck>{Waist}/pose/position");
        var anyTracker = new InputAction("q", InputActionType.Value, "<TrackedDevice>{Waist}/devicePosition");
        // Both actions are enabled before any device exists, so their binding counts must follow
        // devices that arrive later.
        layoutBound.Enable();
        anyTracker.Enable();
        // A tracker of no layout in the same role.
        XRDeviceState plain = XRDeviceState.CreateTracker("Plain", "Waist");
        plain.SetPose(new Vector3(1f, 1f, 1f), Quaternion.Identity);
        InputDevices.AddDevice(plain);
        Step();
        Assert.Equal(0, layoutBound.bindingCount);
        Assert.Equal(1, anyTracker.bindingCount);

        XRSystem.AddSource(runtime);
        runtime.ReportDevice(Waist)!.SetPose(new Vector3(0f, 0.9f, 0f), Quaternion.Identity);
        Step();

        Assert.Equal(1, layoutBound.bindingCount);
        // The plain tracker sits at (1, 1, 1), so this value can only have come from the puck.
        Assert.Equal(new Vector3(0f, 0.9f, 0f), layoutBound.ReadValue<Vector3>());
        // The plain tracker and the puck share the Waist role, and the general binding takes both.
        Assert.Equal(2, anyTracker.bindingCount);
        Assert.Empty(logged);
    }

    [Fact]
    public void FootTrackersCarryTheirSide()
    {
        Assert.Equal(InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Left, XRDeviceState.CreateFootTracker(true).characteristics);
        Assert.Equal(("RightFoot", XRNode.HardwareTracker), (XRDeviceState.CreateFootTracker(false).role, XRDeviceState.CreateFootTracker(false).node));
    }
}
