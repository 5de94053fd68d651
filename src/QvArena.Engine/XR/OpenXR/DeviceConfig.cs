namespace QvArena.Engine.XR.OpenXR;

/// <summary>A device an action map serves: its characteristics and the user path the runtime reports it under.</summary>
public sealed class DeviceConfig
{
    public InputDeviceCharacteristics characteristics;
    public string userPath = "";
}
