namespace QvArena.Engine.XR.OpenXR;

/// <summary>Names a device class's layout for people.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class InputControlLayoutAttribute : Attribute
{
    public string? displayName { get; set; }
}
