using System.Numerics;

namespace QvArena.Engine.XR.OpenXR;

/// <summary>The headless OpenXR runtime: it creates the instance with the extensions it offers, brings the enabled features up and reports devices under their user paths.</summary>
/// <remarks>
/// Connecting (as a device source of <see cref="XRSystem"/>) creates the instance and brings up every enabled feature
/// whose instance creation returns true: its device layout is registered and its action maps are bound. A device
/// reported under a user path that a bound action map lists becomes an <see cref="XRDeviceState"/> with that map's
/// characteristics, in the role named by the path's last part ("left_foot" gives "LeftFoot"), and, when a registered
/// layout matches its description (interface <see cref="interfaceName"/>, product = the map's display name), an
/// <see cref="OpenXRDevice"/> of that layout. Tests and hosts write the devices' poses through their states.
/// Disconnecting removes the devices and takes the features down; reported user paths are kept for the next connect.
/// </remarks>
public sealed class OpenXRRuntime : IXRDeviceSource
{
    /// <summary>The interface name of every device the runtime reports.</summary>
    public const string interfaceName = "XRInput";

    readonly List<string> extensions = new();
    readonly List<OpenXRFeature> featureList = new();
    readonly List<OpenXRFeature> activeFeatures = new();
    readonly List<InteractionProfileType> activeProfileTypes = new();
    readonly List<string> activeLayoutNames = new();
    readonly List<string> bindingPaths = new();
    readonly List<string> reportedPaths = new();
    readonly List<Reported> devices = new();
    readonly ulong handle;

    /// <summary>A runtime offering the given extensions; the instance handle it hands out may be set (0 stands for an instance that failed).</summary>
    public OpenXRRuntime(IEnumerable<string> enabledExtensions, IEnumerable<OpenXRFeature> features, ulong instanceHandle = 1)
    {
        extensions.AddRange(enabledExtensions);
        featureList.AddRange(features);
        handle = instanceHandle;
    }

    /// <summary>The runtime whose instance is running, if any.</summary>
    public static OpenXRRuntime? current { get; private set; }

    /// <summary>Whether the running runtime has enabled the extension; false while none runs.</summary>
    public static bool IsExtensionEnabled(string extension)
    {
        OpenXRRuntime? runtime = current;
        if (runtime is null)
            return false;
        for (int i = 0; i < runtime.extensions.Count; i++)
        {
            if (string.Equals(runtime.extensions[i], extension, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>The instance handle while running, else 0.</summary>
    public ulong instance { get; private set; }

    public IReadOnlyList<OpenXRFeature> features => featureList;

    /// <summary>The full binding paths (user path + input path) of every bound action, in map, action, binding and device order.</summary>
    public IReadOnlyList<string> suggestedBindings => bindingPaths;

    /// <summary>Whether the feature took part when the instance was created.</summary>
    public bool IsFeatureActive(OpenXRFeature feature) => activeFeatures.Contains(feature);

    /// <summary>The profile type an active interaction feature gave when it was brought up, or null.</summary>
    public InteractionProfileType? ProfileTypeOf(OpenXRFeature feature)
    {
        int i = activeFeatures.IndexOf(feature);
        return i >= 0 && feature is OpenXRInteractionFeature ? activeProfileTypes[i] : null;
    }

    /// <summary>The device layout name an active interaction feature gave when it was brought up, or null.</summary>
    public string? DeviceLayoutOf(OpenXRFeature feature)
    {
        int i = activeFeatures.IndexOf(feature);
        return i >= 0 && feature is OpenXRInteractionFeature ? activeLayoutNames[i] : null;
    }

    public void Connect()
    {
        if (instance != 0)
            TakeDown();
        current = this;
        instance = handle;
        for (int i = 0; i < featureList.Count; i++)
        {
            OpenXRFeature f = featureList[i];
            if (f.enabled && f.OnInstanceCreate(instance))
                activeFeatures.Add(f);
        }
        for (int i = 0; i < activeFeatures.Count; i++)
        {
            InteractionProfileType type = InteractionProfileType.Controller;
            string layoutName = "";
            if (activeFeatures[i] is OpenXRInteractionFeature f)
            {
                f.RegisterDeviceLayout();
                f.ClearActionMaps();
                f.RegisterActionMapsWithRuntime();
                type = f.GetInteractionProfileType();
                layoutName = f.GetDeviceLayoutName();
                Bind(f);
            }
            activeProfileTypes.Add(type);
            activeLayoutNames.Add(layoutName);
        }
        for (int i = 0; i < reportedPaths.Count; i++)
            Create(reportedPaths[i]);
    }

    public void Disconnect() => TakeDown();

    public void UpdateDevices(float realDelta)
    {
        // Poses are written by whoever scripts the runtime; the runtime itself has nothing to advance.
    }

    /// <summary>Reports a device under the user path, such as "/user/vive_tracker_htcx/role/left_foot"; its state, or null when no bound action map lists the path.</summary>
    public XRDeviceState? ReportDevice(string userPath)
    {
        if (!reportedPaths.Contains(userPath))
            reportedPaths.Add(userPath);
        int at = IndexOf(userPath);
        if (at >= 0)
            return devices[at].state;
        return instance != 0 ? Create(userPath) : null;
    }

    /// <summary>The device under the user path stops being reported and is removed.</summary>
    public void LoseDevice(string userPath)
    {
        reportedPaths.Remove(userPath);
        int at = IndexOf(userPath);
        if (at < 0)
            return;
        InputDevices.RemoveDevice(devices[at].state);
        devices.RemoveAt(at);
    }

    /// <summary>The state of the device reported under the user path, or null.</summary>
    public XRDeviceState? GetState(string userPath)
    {
        int at = IndexOf(userPath);
        return at >= 0 ? devices[at].state : null;
    }

    /// <summary>The layout device made for the device under the user path, or null when none was made.</summary>
    public OpenXRDevice? GetDevice(string userPath)
    {
        int at = IndexOf(userPath);
        return at >= 0 ? devices[at].device : null;
    }

    /// <summary>The role a user path gives its device in binding paths: its last part in Pascal case.</summary>
    public static string RoleOf(string userPath)
    {
        int slash = userPath.LastIndexOf('/');
        string last = slash >= 0 ? userPath.Substring(slash + 1) : userPath;
        var role = new System.Text.StringBuilder(last.Length);
        bool upper = true;
        foreach (char c in last)
        {
            if (c == '_' || c == '-')
            {
                upper = true;
                continue;
            }
            role.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return role.ToString();
    }

    void TakeDown()
    {
        for (int i = 0; i < devices.Count; i++)
            InputDevices.RemoveDevice(devices[i].state);
        devices.Clear();
        for (int i = 0; i < activeFeatures.Count; i++)
        {
            if (activeFeatures[i] is OpenXRInteractionFeature f)
                f.UnregisterDeviceLayout();
        }
        activeFeatures.Clear();
        activeProfileTypes.Clear();
        activeLayoutNames.Clear();
        bindingPaths.Clear();
        instance = 0;
        if (ReferenceEquals(current, this))
            current = null;
    }

    void Bind(OpenXRInteractionFeature feature)
    {
        IReadOnlyList<ActionMapConfig> maps = feature.actionMaps;
        for (int m = 0; m < maps.Count; m++)
        {
            ActionMapConfig map = maps[m];
            for (int a = 0; a < map.actions.Count; a++)
            {
                List<ActionBinding> bindings = map.actions[a].bindings;
                for (int b = 0; b < bindings.Count; b++)
                {
                    ActionBinding binding = bindings[b];
                    for (int d = 0; d < map.deviceInfos.Count; d++)
                    {
                        string userPath = map.deviceInfos[d].userPath;
                        bool listed = binding.userPaths is null || binding.userPaths.Count == 0 || binding.userPaths.Contains(userPath);
                        if (listed)
                            bindingPaths.Add(userPath + binding.interactionPath);
                    }
                }
            }
        }
    }

    XRDeviceState? Create(string userPath)
    {
        for (int i = 0; i < activeFeatures.Count; i++)
        {
            if (activeFeatures[i] is not OpenXRInteractionFeature feature)
                continue;
            IReadOnlyList<ActionMapConfig> maps = feature.actionMaps;
            for (int m = 0; m < maps.Count; m++)
            {
                ActionMapConfig map = maps[m];
                for (int d = 0; d < map.deviceInfos.Count; d++)
                {
                    if (map.deviceInfos[d].userPath == userPath)
                        return Create(userPath, map, map.deviceInfos[d], activeProfileTypes[i]);
                }
            }
        }
        return null;
    }

    XRDeviceState Create(string userPath, ActionMapConfig map, DeviceConfig config, InteractionProfileType profileType)
    {
        InputDeviceCharacteristics c = config.characteristics;
        XRNode node = profileType == InteractionProfileType.Device ? XRNode.HardwareTracker
            : (c & InputDeviceCharacteristics.HeadMounted) != 0 ? XRNode.Head
            : (c & InputDeviceCharacteristics.Left) != 0 ? XRNode.LeftHand
            : (c & InputDeviceCharacteristics.Right) != 0 ? XRNode.RightHand
            : XRNode.HardwareTracker;
        var state = new XRDeviceState(map.localizedName, c, node, RoleOf(userPath));
        for (int a = 0; a < map.actions.Count; a++)
            Declare(state, map.actions[a]);

        var description = new InputDeviceDescription(interfaceName, map.localizedName, map.manufacturer, map.serialNumber);
        InputDeviceLayout? layout = InputDeviceLayouts.FindFor(description);
        OpenXRDevice? device = null;
        if (layout is not null)
        {
            state.layout = layout.name;
            device = layout.Create();
            device.Setup(state, description, layout);
        }
        devices.Add(new Reported(userPath, state, device));
        InputDevices.AddDevice(state);
        return state;
    }

    static void Declare(XRDeviceState state, ActionConfig action)
    {
        switch (action.type)
        {
            case ActionType.Pose:
                state.SetPose(Vector3.Zero, Quaternion.Identity);
                break;
            case ActionType.Binary:
                state.SetFeature(new InputFeatureUsage<bool>(action.name), false);
                break;
            case ActionType.Axis1D:
                state.SetFeature(new InputFeatureUsage<float>(action.name), 0f);
                break;
            case ActionType.Axis2D:
                state.SetFeature(new InputFeatureUsage<Vector2>(action.name), Vector2.Zero);
                break;
            default:
                state.supportsImpulse = true;
                break;
        }
    }

    int IndexOf(string userPath)
    {
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i].userPath == userPath)
                return i;
        }
        return -1;
    }

    sealed record Reported(string userPath, XRDeviceState state, OpenXRDevice? device);
}
