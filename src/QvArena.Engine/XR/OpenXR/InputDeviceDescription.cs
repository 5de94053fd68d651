namespace QvArena.Engine.XR.OpenXR;

/// <summary>How the runtime describes a device it reports, which device layouts are matched against.</summary>
public readonly struct InputDeviceDescription
{
    public InputDeviceDescription(string interfaceName, string product, string manufacturer = "", string serial = "")
    {
        this.interfaceName = interfaceName;
        this.product = product;
        this.manufacturer = manufacturer;
        this.serial = serial;
    }

    public string interfaceName { get; }

    public string product { get; }

    public string manufacturer { get; }

    public string serial { get; }
}
