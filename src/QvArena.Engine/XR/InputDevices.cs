using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.XR;

/// <summary>The connected XR devices: look-ups by node and by characteristics, and connection notifications.</summary>
public static class InputDevices
{
    /// <summary>The value from which a float control counts as pressed.</summary>
    public const float buttonPressPoint = 0.5f;

    static readonly List<XRDeviceState> devices = new();

    /// <summary>Raised when a device is added.</summary>
    public static event Action<InputDevice>? deviceConnected;

    /// <summary>Raised when a device is removed.</summary>
    public static event Action<InputDevice>? deviceDisconnected;

    internal static List<XRDeviceState> all => devices;

    /// <summary>Connects a device; adding one that is already connected does nothing.</summary>
    public static void AddDevice(XRDeviceState state)
    {
        if (state.connected)
            return;
        state.connected = true;
        devices.Add(state);
        Notify(deviceConnected, state);
    }

    /// <summary>Disconnects a device; handles to it stop being valid.</summary>
    public static void RemoveDevice(XRDeviceState state)
    {
        if (!state.connected)
            return;
        state.connected = false;
        state.StopHaptics();
        devices.Remove(state);
        Notify(deviceDisconnected, state);
    }

    /// <summary>The first connected device at the node, or the default (invalid) handle.</summary>
    public static InputDevice GetDeviceAtXRNode(XRNode node)
    {
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i].node == node)
                return new InputDevice(devices[i]);
        }
        return default;
    }

    /// <summary>Fills the list with the connected devices at the node.</summary>
    public static void GetDevicesAtXRNode(XRNode node, List<InputDevice> results)
    {
        results.Clear();
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i].node == node)
                results.Add(new InputDevice(devices[i]));
        }
    }

    /// <summary>Fills the list with the connected devices that have every one of the given characteristics.</summary>
    public static void GetDevicesWithCharacteristics(InputDeviceCharacteristics characteristics, List<InputDevice> results)
    {
        results.Clear();
        for (int i = 0; i < devices.Count; i++)
        {
            if ((devices[i].characteristics & characteristics) == characteristics)
                results.Add(new InputDevice(devices[i]));
        }
    }

    /// <summary>Fills the list with every connected device.</summary>
    public static void GetDevices(List<InputDevice> results)
    {
        results.Clear();
        for (int i = 0; i < devices.Count; i++)
            results.Add(new InputDevice(devices[i]));
    }

    internal static void AdvanceHaptics(float realDelta)
    {
        for (int i = 0; i < devices.Count; i++)
            devices[i].AdvanceHaptics(realDelta);
    }

    internal static void Reset()
    {
        deviceConnected = null;
        deviceDisconnected = null;
        for (int i = 0; i < devices.Count; i++)
        {
            devices[i].connected = false;
            devices[i].StopHaptics();
        }
        devices.Clear();
    }

    static void Notify(Action<InputDevice>? handlers, XRDeviceState state)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(new InputDevice(state));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
