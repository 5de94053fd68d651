using QvArena.Engine.XR;

namespace QvArena.Game;

// The game's only road to controller vibration; every caller goes through Pulse so the patterns stay comparable.
public static class QV_Haptics
{
    const float FallbackDuration = 0.05f;

    // Kept apart from the strike component's own list: a pulse can be sent while that list is being walked.
    static readonly List<InputDevice> deviceBuffer = new(DeviceCapacity);
    // Room for both hands' controllers and trackers, so that the first pulse of a match does not grow it.
    const int DeviceCapacity = 8;

    /// <summary>Makes the device list now, so that the first pulse of a match allocates nothing; scenes with a fight call it while they load.</summary>
    public static void Prepare() => deviceBuffer.EnsureCapacity(DeviceCapacity);

    public static void Pulse(bool left, bool right, float amplitude, float duration)
    {
        amplitude = Math.Clamp(amplitude, 0f, 1f);
        // "Not above 0" also catches NaN, which a plain "<= 0" would let through.
        if (!(duration > 0f))
            duration = FallbackDuration;
        if (left)
            PulseSide(InputDeviceCharacteristics.Left, amplitude, duration);
        if (right)
            PulseSide(InputDeviceCharacteristics.Right, amplitude, duration);
    }

    static void PulseSide(InputDeviceCharacteristics side, float amplitude, float duration)
    {
        try
        {
            // Widen the search step by step: a controller lying on a table is not "held", and a tracked hand is not a controller.
            InputDevices.GetDevicesWithCharacteristics(side | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand, deviceBuffer);
            if (deviceBuffer.Count == 0)
                InputDevices.GetDevicesWithCharacteristics(side | InputDeviceCharacteristics.Controller, deviceBuffer);
            if (deviceBuffer.Count == 0)
                InputDevices.GetDevicesWithCharacteristics(side, deviceBuffer);

            for (int i = 0; i < deviceBuffer.Count; i++)
            {
                InputDevice device = deviceBuffer[i];
                if (!device.isValid || !device.TryGetHapticCapabilities(out HapticCapabilities caps))
                    continue;
                if (!caps.supportsImpulse || caps.numChannels < 1)
                    continue;
                device.SendHapticImpulse(0, amplitude, duration);
            }
        }
        catch (Exception)
        {
            // A failing XR layer must never cost a hit its feedback on the other hand, nor break the caller.
        }
        finally
        {
            deviceBuffer.Clear();
        }
    }
}
