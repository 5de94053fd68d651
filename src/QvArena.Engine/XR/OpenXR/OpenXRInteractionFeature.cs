namespace QvArena.Engine.XR.OpenXR;

/// <summary>A feature that adds an interaction profile: a device layout for its devices and the action maps the runtime binds.</summary>
/// <remarks>
/// When the runtime brings a taking-part feature up it calls, in this order, <see cref="RegisterDeviceLayout"/>,
/// <see cref="RegisterActionMapsWithRuntime"/>, <see cref="GetInteractionProfileType"/> and <see cref="GetDeviceLayoutName"/>;
/// taking it down calls <see cref="UnregisterDeviceLayout"/>.
/// </remarks>
public abstract class OpenXRInteractionFeature : OpenXRFeature
{
    readonly List<ActionMapConfig> maps = new();

    /// <summary>The action maps added since the runtime last brought the feature up.</summary>
    public IReadOnlyList<ActionMapConfig> actionMaps => maps;

    /// <summary>Registers the device layout of the profile's devices.</summary>
    protected internal abstract void RegisterDeviceLayout();

    /// <summary>Removes the device layout again.</summary>
    protected internal abstract void UnregisterDeviceLayout();

    /// <summary>Builds the action maps and hands them to <see cref="AddActionMap"/>.</summary>
    protected internal abstract void RegisterActionMapsWithRuntime();

    /// <summary>Whether the profile is one of devices or of controllers.</summary>
    protected internal virtual InteractionProfileType GetInteractionProfileType() => InteractionProfileType.Controller;

    /// <summary>The name of the layout the profile's devices are created under.</summary>
    protected internal virtual string GetDeviceLayoutName() => "";

    /// <summary>Adds an action map for the runtime to bind.</summary>
    protected void AddActionMap(ActionMapConfig map)
    {
        if (map is not null)
            maps.Add(map);
    }

    // Each bring-up builds the maps anew, so a runtime started twice does not bind everything twice.
    internal void ClearActionMaps() => maps.Clear();
}
