namespace QvArena.Engine.XR.OpenXR;

/// <summary>The actions and devices that a feature registers for one interaction profile.</summary>
public sealed class ActionMapConfig
{
    public string name = "";
    public string localizedName = "";
    public string desiredInteractionProfile = "";
    public string manufacturer = "";
    public string serialNumber = "";
    public List<DeviceConfig> deviceInfos = new();
    public List<ActionConfig> actions = new();
}
