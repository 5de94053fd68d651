namespace QvArena.Engine.XR.OpenXR;

/// <summary>One control of a device created from a layout.</summary>
public abstract class InputControl
{
    static readonly string[] noUsages = Array.Empty<string>();

    public string name { get; private set; } = "";

    public OpenXRDevice device { get; private set; } = null!;

    /// <summary>Where the control's value starts in the device's state, in bytes.</summary>
    public uint stateOffset { get; private set; }

    public IReadOnlyList<string> usages { get; private set; } = noUsages;

    /// <summary>Whether the control changes on its own, without the user doing anything.</summary>
    public bool noisy { get; private set; }

    internal void Setup(OpenXRDevice owner, InputDeviceLayout.Control declared)
    {
        device = owner;
        name = declared.name;
        stateOffset = declared.offset;
        usages = declared.usage is null ? noUsages : new[] { declared.usage };
        noisy = declared.noisy;
    }
}
