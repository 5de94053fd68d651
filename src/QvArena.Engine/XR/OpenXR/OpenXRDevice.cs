namespace QvArena.Engine.XR.OpenXR;

/// <summary>A device that the runtime created from a registered layout, with the layout's controls over the device's state.</summary>
public abstract class OpenXRDevice
{
    readonly List<InputControl> controls = new();
    InputDeviceLayout layoutInfo = null!;

    /// <summary>The state behind the device, which input actions read through binding paths.</summary>
    public XRDeviceState state { get; private set; } = null!;

    public InputDeviceDescription description { get; private set; }

    /// <summary>The name of the layout the device was created under.</summary>
    public string layout => layoutInfo.name;

    /// <summary>The controls made by the set-up, in the order the layout declares them.</summary>
    public IReadOnlyList<InputControl> children => controls;

    /// <summary>The control of that name (without case) when it is of type T, or null.</summary>
    public T? GetChildControl<T>(string name) where T : InputControl
    {
        for (int i = 0; i < controls.Count; i++)
        {
            if (string.Equals(controls[i].name, name, StringComparison.OrdinalIgnoreCase))
                return controls[i] as T;
        }
        return null;
    }

    /// <summary>Makes the layout's controls; a device that keeps references to its controls looks them up after calling the base.</summary>
    protected virtual void FinishSetup()
    {
        controls.Clear();
        for (int i = 0; i < layoutInfo.controls.Count; i++)
        {
            InputDeviceLayout.Control declared = layoutInfo.controls[i];
            var control = (InputControl)Activator.CreateInstance(declared.type)!;
            control.Setup(this, declared);
            controls.Add(control);
        }
    }

    internal void Setup(XRDeviceState deviceState, in InputDeviceDescription deviceDescription, InputDeviceLayout deviceLayout)
    {
        state = deviceState;
        description = deviceDescription;
        layoutInfo = deviceLayout;
        FinishSetup();
    }
}
