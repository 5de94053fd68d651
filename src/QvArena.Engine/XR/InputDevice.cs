using System.Numerics;

namespace QvArena.Engine.XR;

/// <summary>A handle to one XR device, read by feature usage; the default handle is not valid and every read of it fails.</summary>
public readonly struct InputDevice : IEquatable<InputDevice>
{
    readonly XRDeviceState? state;

    internal InputDevice(XRDeviceState state) => this.state = state;

    /// <summary>True while the device is connected.</summary>
    public bool isValid => state is not null && state.connected;

    public string name => state?.name ?? "";

    public InputDeviceCharacteristics characteristics => state?.characteristics ?? InputDeviceCharacteristics.None;

    /// <summary>The writable state behind the handle, for backends and tests; null for the default handle.</summary>
    public XRDeviceState? deviceState => state;

    public bool TryGetFeatureValue(InputFeatureUsage<bool> usage, out bool value)
    {
        if (isValid)
            return state!.bools.TryGet(usage.slot, out value);
        value = false;
        return false;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<float> usage, out float value)
    {
        if (isValid)
            return state!.floats.TryGet(usage.slot, out value);
        value = 0f;
        return false;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector2> usage, out Vector2 value)
    {
        if (isValid)
            return state!.vector2s.TryGet(usage.slot, out value);
        value = Vector2.Zero;
        return false;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector3> usage, out Vector3 value)
    {
        if (isValid)
            return state!.vector3s.TryGet(usage.slot, out value);
        value = Vector3.Zero;
        return false;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Quaternion> usage, out Quaternion value)
    {
        if (isValid && state!.quaternions.TryGet(usage.slot, out value))
            return true;
        value = Quaternion.Identity;
        return false;
    }

    /// <summary>Reports whether the device plays haptic impulses; false for a device that is not valid.</summary>
    public bool TryGetHapticCapabilities(out HapticCapabilities capabilities)
    {
        if (!isValid)
        {
            capabilities = default;
            return false;
        }
        capabilities = new HapticCapabilities(state!.supportsImpulse, state.supportsImpulse ? 1u : 0u);
        return true;
    }

    /// <summary>Starts an impulse of the given amplitude (clamped to 0..1) and real seconds, replacing the current one; false when the device cannot play it.</summary>
    public bool SendHapticImpulse(uint channel, float amplitude, float duration = 1f) =>
        state is not null && state.SendImpulse(channel, amplitude, duration);

    /// <summary>Ends the current impulse.</summary>
    public void StopHaptics() => state?.StopHaptics();

    public bool Equals(InputDevice other) => ReferenceEquals(state, other.state);

    public override bool Equals(object? obj) => obj is InputDevice other && Equals(other);

    public override int GetHashCode() => state is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(state);

    public static bool operator ==(InputDevice a, InputDevice b) => a.Equals(b);

    public static bool operator !=(InputDevice a, InputDevice b) => !a.Equals(b);

    public override string ToString() => state?.name ?? "(no device)";
}
