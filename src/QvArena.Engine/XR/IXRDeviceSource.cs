namespace QvArena.Engine.XR;

/// <summary>A backend that owns some XR devices and writes their state once per frame, such as the desktop stand-in or a test's rig.</summary>
public interface IXRDeviceSource
{
    /// <summary>Adds this source's devices to <see cref="InputDevices"/>; called when the source is installed and after every world reset.</summary>
    void Connect();

    /// <summary>Removes this source's devices from <see cref="InputDevices"/>.</summary>
    void Disconnect();

    /// <summary>Writes this frame's poses and features, given the real seconds since the previous frame.</summary>
    void UpdateDevices(float realDelta);
}
