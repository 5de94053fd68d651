namespace QvArena.Engine.XR.OpenXR;

/// <summary>Declares a control of a device layout on a control property of the device class.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class InputControlAttribute : Attribute
{
    /// <summary>Where the control's value starts in the device's state, in bytes.</summary>
    public uint offset { get; set; }

    /// <summary>The usage the control is found by, such as "Device".</summary>
    public string? usage { get; set; }

    /// <summary>Whether the control changes on its own, without the user doing anything (poses do).</summary>
    public bool noisy { get; set; }
}
