using QvArena.Engine.Core;
using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>Samples the XR devices at the start of every frame.</summary>
/// <remarks>
/// In the Input slot, in this order: haptic impulses count down on real time, the host's device source and then
/// every added source write their devices, then the input system turns keyboard, mouse and device state into
/// action values, edges and callbacks. A world reset drops every device and added source; the host source
/// stays and is connected again, so the desktop's stand-in outlives a reset while tests start empty.
/// </remarks>
public static class XRSystem
{
    static readonly List<IXRDeviceSource> sources = new();
    static readonly Action<float> sample = Sample;
    static IXRDeviceSource? host;

    /// <summary>The host program's device source (the desktop stand-in); it survives world resets. Setting it connects it.</summary>
    public static IXRDeviceSource? hostSource
    {
        get => host;
        set
        {
            if (ReferenceEquals(host, value))
                return;
            host?.Disconnect();
            host = value;
            host?.Connect();
        }
    }

    /// <summary>Adds a device source until the next world reset and connects its devices.</summary>
    public static void AddSource(IXRDeviceSource source)
    {
        if (sources.Contains(source))
            return;
        sources.Add(source);
        source.Connect();
    }

    /// <summary>Removes a device source and disconnects its devices.</summary>
    public static void RemoveSource(IXRDeviceSource source)
    {
        if (sources.Remove(source))
            source.Disconnect();
    }

    internal static void Install()
    {
        for (int i = 0; i < sources.Count; i++)
            sources[i].Disconnect();
        sources.Clear();
        InputDevices.Reset();
        OpenXR.InputDeviceLayouts.Reset();
        PassthroughLayer.ResetRegistry();
        World.AddSystem(FramePhase.Input, sample);
        host?.Connect();
        InputSystem.Install();
    }

    static void Sample(float realDelta)
    {
        InputDevices.AdvanceHaptics(realDelta);
        host?.UpdateDevices(realDelta);
        for (int i = 0; i < sources.Count; i++)
            sources[i].UpdateDevices(realDelta);
    }
}
