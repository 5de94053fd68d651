/*
 * Checks how a tracker profile feature behaves inside an OpenXR runtime that is built from a
 * chosen extension list and instance handle. Start makes that runtime around the shared profile
 * field and hands it to XRSystem. The tests then look at what came up: the action map on the
 * profile, the suggested bindings, the registered device layout and the devices reported for the
 * two foot paths. The last test runs the path end to end, from a pose set on a reported device,
 * through a frame step, to the value an input action reads.
 */
using System.Numerics;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_ViveTrackerProfileTests : EngineTest
{
    const string LeftFoot = "/user/vive_tracker_htcx/role/left_foot";
    const string RightFoot = "/user/vive_tracker_htcx/role/right_foot";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so action maps built on this
    /// object do not carry over to the next case. The tests keep the reference because the runtime
    /// is asked about a feature by its object.
    /// </summary>
    readonly QV_ViveTrackerProfile profile = new();

    OpenXRRuntime Start(bool withExtension = true, ulong instance = 1)
    {
        // An unrelated extension is listed in both cases, so the feature has to find its own name
        // and cannot pass on a list that is merely not empty.
        string[] extensions = withExtension
            ? new[] { "XR_KHR_other", QV_ViveTrackerProfile.extensionString }
            : new[] { "XR_KHR_other" };
        var runtime = new OpenXRRuntime(extensions, new OpenXRFeature[] { profile }, instance);
        XRSystem.AddSource(runtime);
        return runtime;
    }

    [Theory]
    // With the extension the base decides: it joins a real instance and not a failed one (handle 0).
    [InlineData(true, 1ul, true)]
    [InlineData(true, 0ul, false)]
    [InlineData(false, 1ul, false)]
    [InlineData(false, 0ul, false)]
    public void TheFeatureTakesPartOnlyWithTheTrackerExtensionAndThenAsTheBaseDecides(bool withExtension, ulong instance, bool expected)
    {
        OpenXRRuntime runtime = Start(withExtension, instance);

        Assert.Equal(expected, runtime.IsFeatureActive(profile));
        Assert.Equal(expected, InputDeviceLayouts.Find("QV_ViveTracker") is not null);
        Assert.Equal(expected, runtime.ReportDevice(LeftFoot) is not null);
        // The single binding gives two suggestions, one for each foot path; a feature that takes
        // no part gives none.
        Assert.Equal(expected ? 2 : 0, runtime.suggestedBindings.Count);
    }

    [Fact]
    public void TheActionMapListsTheLeftFootThenTheRightAndBindsTheGripPoseUnderBothRoles()
    {
        OpenXRRuntime runtime = Start();

        ActionMapConfig map = Assert.Single(profile.actionMaps);
        Assert.Equal(("qvvivetracker", "VIVE Tracker", "/interaction_profiles/htc/vive_tracker_htcx", "HTC", ""),
            (map.name, map.localizedName, map.desiredInteractionProfile, map.manufacturer, map.serialNumber));
        // 288 is 32 + 256 and 544 is 32 + 512, so the two entries share one flag and differ in the
        // other. The order matters too, because the sequences are compared element by element.
        Assert.Equal(new[] { (288u, LeftFoot), (544u, RightFoot) },
            map.deviceInfos.Select(d => ((uint)d.characteristics, d.userPath)));

        ActionConfig action = Assert.Single(map.actions);
        Assert.Equal(("devicePose", "Device Pose", ActionType.Pose), (action.name, action.localizedName, action.type));
        Assert.Equal(new[] { "Device" }, action.usages);
        ActionBinding binding = Assert.Single(action.bindings);
        Assert.Equal(("/interaction_profiles/htc/vive_tracker_htcx", "/input/grip/pose"), (binding.interactionProfileName, binding.interactionPath));
        // With no user paths of its own the binding applies to each device of the map. That is how
        // one "/input/grip/pose" becomes the two full paths checked next.
        Assert.True(binding.userPaths is null || binding.userPaths.Count == 0);

        Assert.Equal(new[] { LeftFoot + "/input/grip/pose", RightFoot + "/input/grip/pose" }, runtime.suggestedBindings);
        Assert.Equal(InteractionProfileType.Device, runtime.ProfileTypeOf(profile));
        Assert.Equal("QV_ViveTracker", runtime.DeviceLayoutOf(profile));

        // A second bring-up (as after a world reset of the host) builds the map anew instead of adding a second.
        runtime.Connect();
        Assert.Single(profile.actionMaps);
        Assert.Equal(2, runtime.suggestedBindings.Count);
    }

    /// <summary>
    /// The interface name is matched from its start, since XRInputV2 passes and MyXRInput does not.
    /// The product must match as a whole but in any case: "vive tracker" passes, while a trailing "
    /// 3.0" fails.
    /// </summary>
    [Theory]
    [InlineData("XRInput", "VIVE Tracker", true)]
    [InlineData("XRInputV2", "vive tracker", true)]
    [InlineData("HID", "VIVE Tracker", false)]
    [InlineData("MyXRInput", "VIVE Tracker", false)]
    [InlineData("XRInput", "VIVE Tracker 3.0", false)]
    [InlineData("XRInput", "Index Controller", false)]
    public void TheLayoutMatchesXrInputDevicesWhoseProductIsTheViveTracker(string interfaceName, string product, bool matches)
    {
        Start();

        InputDeviceLayout? layout = InputDeviceLayouts.FindFor(new InputDeviceDescription(interfaceName, product));

        Assert.Equal(matches ? "QV_ViveTracker" : null, layout?.name);
    }

    [Fact]
    public void TheLayoutDeclaresOneNoisyDevicePoseAndIsRemovedWhenTheFeatureGoesDown()
    {
        OpenXRRuntime runtime = Start();
        InputDeviceLayout layout = InputDeviceLayouts.Find("QV_ViveTracker")!;

        Assert.Equal("QV Vive Tracker", layout.displayName);
        Assert.Equal(typeof(QV_ViveTrackerProfile.QV_ViveTracker), layout.deviceType);
        InputDeviceLayout.Control pose = Assert.Single(layout.controls);
        Assert.Equal(("devicePose", typeof(PoseControl), 0u, "Device", true), (pose.name, pose.type, pose.offset, pose.usage, pose.noisy));

        XRSystem.RemoveSource(runtime);
        Assert.Null(InputDeviceLayouts.Find("QV_ViveTracker"));
    }

    [Fact]
    public void AReportedTrackerIsAViveTrackerWhoseDevicePoseIsItsOwnPoseControl()
    {
        OpenXRRuntime runtime = Start();
        XRDeviceState state = runtime.ReportDevice(RightFoot)!;
        state.SetPose(new Vector3(0.1f, 0.12f, 0.3f), Quaternion.Euler(0f, 30f, 0f));

        var tracker = Assert.IsType<QV_ViveTrackerProfile.QV_ViveTracker>(runtime.GetDevice(RightFoot));
        Assert.NotNull(tracker.devicePose);
        // Comparing references shows that the field holds the device's own child control, not a
        // second PoseControl with equal values.
        Assert.Same(tracker.GetChildControl<PoseControl>("devicePose"), tracker.devicePose);
        Assert.Same(tracker, tracker.devicePose!.device);
        Assert.Equal(new Vector3(0.1f, 0.12f, 0.3f), tracker.devicePose.position);
        Assert.True(tracker.devicePose.isTracked);
        // The path ends in right_foot but the role reads RightFoot; action paths use this second
        // spelling, as {LeftFoot} does in the last test.
        Assert.Equal(("QV_ViveTracker", "VIVE Tracker", "RightFoot"), (state.layout, state.name, state.role));
        Assert.Equal(InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Right, state.characteristics);
        Assert.Equal(XRNode.HardwareTracker, state.node);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ActionsBoundToTheTrackerLayoutReadTheReportedPosesAndStayUnboundWithoutTheExtension(bool withExtension, int bound)
    {
        // Bound before the runtime starts, as a scene's actions are.
        var position = new InputAction("L Pos", InputActionType.Value, "<QV_ViveTracker>{LeftFoot}/devicePose/position");
        var tracked = new InputAction("L Tracked", InputActionType.Value, "<QV_ViveTracker>{LeftFoot}/devicePose/isTracked");
        position.Enable();
        tracked.Enable();
        OpenXRRuntime runtime = Start(withExtension);
        runtime.ReportDevice(LeftFoot)?.SetPose(new Vector3(-0.1f, 0.1f, 0.05f), Quaternion.Identity);
        // The right foot gets the opposite x, 0.1 against -0.1, so an action bound to the wrong
        // foot would show it by the sign.
        runtime.ReportDevice(RightFoot)?.SetPose(new Vector3(0.1f, 0.1f, 0.05f), Quaternion.Identity);
        Step();

        Assert.Equal(bound, position.bindingCount);
        Assert.Equal(withExtension ? new Vector3(-0.1f, 0.1f, 0.05f) : Vector3.Zero, position.ReadValue<Vector3>());
        // The tracked flag is read as a number, 1 for tracked. An unbound action reads the
        // default, zero.
        Assert.Equal(withExtension ? 1f : 0f, tracked.ReadValue<float>());
        // Nothing may be logged in either case, so an action whose layout was not registered has
        // to stay unbound quietly.
        Assert.Empty(logged);
    }
}
