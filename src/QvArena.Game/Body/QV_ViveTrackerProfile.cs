/*
 * Describes the foot trackers to OpenXR through overrides of the engine's feature class: a check
 * when the instance is created, a device layout to register and remove, and an action map. Layout
 * and map meet through shared names: the map's localized name is the product the layout matches,
 * and its pose action carries the name of the layout's control.
 */
using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;

namespace QvArena.Game;

// Makes the two foot trackers known to the input system: a device layout for them and one action map that binds
// their grip pose under the left_foot and right_foot roles. It stays out on runtimes without the tracker extension,
// so actions bound to the trackers then simply have no controls.
public class QV_ViveTrackerProfile : OpenXRInteractionFeature
{
    public const string featureId = "com.brenz.openxr.feature.input.qvvivetracker";
    public const string profile = "/interaction_profiles/htc/vive_tracker_htcx";
    public const string gripPose = "/input/grip/pose";
    public const string extensionString = "XR_HTCX_vive_tracker_interaction";
    public const string kDeviceLocalizedName = "VIVE Tracker";

    const string LeftFootPath = "/user/vive_tracker_htcx/role/left_foot";
    const string RightFootPath = "/user/vive_tracker_htcx/role/right_foot";

    [InputControlLayout(displayName = "QV Vive Tracker")]
    public class QV_ViveTracker : OpenXRDevice
    {
        [InputControl(offset = 0, usage = "Device", noisy = true)]
        public PoseControl? devicePose { get; private set; }

        protected override void FinishSetup()
        {
            // The base set-up runs first, then the child control is looked up by name. The string
            // must equal the property's name, since the attribute gives no other.
            base.FinishSetup();
            devicePose = GetChildControl<PoseControl>("devicePose");
        }
    }

    protected override bool OnInstanceCreate(ulong xrInstance)
    {
        // Tested before the base call, so a refused instance gets no further set-up from here.
        if (!OpenXRRuntime.IsExtensionEnabled(extensionString))
            return false;
        return base.OnInstanceCreate(xrInstance);
    }

    protected override void RegisterDeviceLayout()
    {
        // Matches interfaces that begin with XRInput and this product name, which the action map
        // must report unchanged.
        InputDeviceLayouts.RegisterLayout<QV_ViveTracker>(nameof(QV_ViveTracker),
            new InputDeviceMatcher().WithInterface("^(XRInput)").WithProduct(kDeviceLocalizedName));
    }

    protected override void UnregisterDeviceLayout() => InputDeviceLayouts.RemoveLayout(nameof(QV_ViveTracker));

    protected override void RegisterActionMapsWithRuntime()
    {
        var map = new ActionMapConfig
        {
            name = "qvvivetracker",
            localizedName = kDeviceLocalizedName,
            desiredInteractionProfile = profile,
            manufacturer = "HTC",
            serialNumber = "",
        };
        // One entry per role gives two devices with the same layout, told apart by the Left and
        // Right flags. Joined with the binding, the left one reads
        // /user/vive_tracker_htcx/role/left_foot/input/grip/pose.
        map.deviceInfos = new List<DeviceConfig>
        {
            new() { characteristics = InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Left, userPath = LeftFootPath },
            new() { characteristics = InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Right, userPath = RightFootPath },
        };
        map.actions = new List<ActionConfig>
        {
            new()
            {
                name = "devicePose",
                localizedName = "Device Pose",
                type = ActionType.Pose,
                usages = new List<string> { "Device" },
                // No user paths: the one binding serves both roles.
                bindings = new List<ActionBinding> { new() { interactionPath = gripPose, interactionProfileName = profile } },
            },
        };
        AddActionMap(map);
    }

    protected override InteractionProfileType GetInteractionProfileType() => InteractionProfileType.Device;

    /// <summary>
    /// Has to be the name the layout was registered under; nameof keeps them equal when the class
    /// is renamed.
    /// </summary>
    protected override string GetDeviceLayoutName() => nameof(QV_ViveTracker);
}
