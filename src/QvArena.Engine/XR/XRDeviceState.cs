using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.XR;

/// <summary>The writable state behind one XR device: its identity, its features by usage, and the haptic impulses it was sent.</summary>
/// <remarks>
/// A backend (the desktop stand-in, a test's scripted rig) writes features whenever it likes; readers see the
/// new values at once, and input actions turn them into edges at the next Input slot of the frame.
/// </remarks>
public sealed class XRDeviceState
{
    internal readonly FeatureTable<bool> bools = new();
    internal readonly FeatureTable<float> floats = new();
    internal readonly FeatureTable<Vector2> vector2s = new();
    internal readonly FeatureTable<Vector3> vector3s = new();
    internal readonly FeatureTable<Quaternion> quaternions = new();

    uint hapticChannel;
    float hapticAmplitude;
    float hapticDuration;
    float hapticTimeLeft;

    /// <summary>Creates a device with no features; declare them with the SetFeature overloads.</summary>
    public XRDeviceState(string name, InputDeviceCharacteristics characteristics, XRNode node, string role)
    {
        this.name = name;
        this.characteristics = characteristics;
        this.node = node;
        this.role = role;
    }

    public string name { get; }

    public InputDeviceCharacteristics characteristics { get; }

    /// <summary>The tracked place this device stands for.</summary>
    public XRNode node { get; }

    /// <summary>The name that binding paths pick the device by, between braces: "LeftHand", "RightHand", "Head", "LeftFoot".</summary>
    public string role { get; }

    /// <summary>The registered device layout the device was created under, picked in binding paths between angle brackets; null for the built-in kinds.</summary>
    public string? layout { get; set; }

    /// <summary>True while the device is in <see cref="InputDevices"/>.</summary>
    public bool connected { get; internal set; }

    /// <summary>Whether <see cref="InputDevice.SendHapticImpulse"/> is accepted.</summary>
    public bool supportsImpulse { get; set; }

    /// <summary>The last impulse sent and the real time left of it.</summary>
    public HapticImpulse haptic => new(hapticChannel, hapticAmplitude, hapticDuration, hapticTimeLeft);

    /// <summary>How many impulses were accepted since the device was created.</summary>
    public int hapticImpulseCount { get; private set; }

    /// <summary>The handle that game code holds.</summary>
    public InputDevice device => new(this);

    /// <summary>A hand controller with every common button, axis and pose feature at rest, tracked, with impulse haptics.</summary>
    public static XRDeviceState CreateController(bool left)
    {
        var state = new XRDeviceState(
            left ? "Left Controller" : "Right Controller",
            InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.TrackedDevice
                | (left ? InputDeviceCharacteristics.Left : InputDeviceCharacteristics.Right),
            left ? XRNode.LeftHand : XRNode.RightHand,
            left ? "LeftHand" : "RightHand");
        state.SetFeature(CommonUsages.primaryButton, false);
        state.SetFeature(CommonUsages.primaryTouch, false);
        state.SetFeature(CommonUsages.secondaryButton, false);
        state.SetFeature(CommonUsages.secondaryTouch, false);
        state.SetFeature(CommonUsages.triggerButton, false);
        state.SetFeature(CommonUsages.gripButton, false);
        state.SetFeature(CommonUsages.menuButton, false);
        state.SetFeature(CommonUsages.primary2DAxisClick, false);
        state.SetFeature(CommonUsages.primary2DAxisTouch, false);
        state.SetFeature(CommonUsages.trigger, 0f);
        state.SetFeature(CommonUsages.grip, 0f);
        state.SetFeature(CommonUsages.primary2DAxis, Vector2.Zero);
        state.SetFeature(CommonUsages.deviceVelocity, Vector3.Zero);
        state.SetPose(Vector3.Zero, Quaternion.Identity);
        state.supportsImpulse = true;
        return state;
    }

    /// <summary>A head-mounted display with its device and centre-eye poses, tracked.</summary>
    public static XRDeviceState CreateHeadset()
    {
        var state = new XRDeviceState("Headset", InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.TrackedDevice, XRNode.Head, "Head");
        state.SetPose(Vector3.Zero, Quaternion.Identity);
        return state;
    }

    /// <summary>A body tracker with only a pose, tracked, picked in binding paths by its role.</summary>
    public static XRDeviceState CreateTracker(string name, string role)
    {
        var state = new XRDeviceState(name, InputDeviceCharacteristics.TrackedDevice, XRNode.HardwareTracker, role);
        state.SetPose(Vector3.Zero, Quaternion.Identity);
        return state;
    }

    /// <summary>A foot tracker: a tracked body tracker with its side, in the role "LeftFoot" or "RightFoot".</summary>
    public static XRDeviceState CreateFootTracker(bool left)
    {
        var state = new XRDeviceState(
            left ? "Left Foot Tracker" : "Right Foot Tracker",
            InputDeviceCharacteristics.TrackedDevice | (left ? InputDeviceCharacteristics.Left : InputDeviceCharacteristics.Right),
            XRNode.HardwareTracker,
            left ? "LeftFoot" : "RightFoot");
        state.SetPose(Vector3.Zero, Quaternion.Identity);
        return state;
    }

    public void SetFeature(InputFeatureUsage<bool> usage, bool value) => bools.Set(usage.slot, value);

    public void SetFeature(InputFeatureUsage<float> usage, float value) => floats.Set(usage.slot, value);

    public void SetFeature(InputFeatureUsage<Vector2> usage, Vector2 value) => vector2s.Set(usage.slot, value);

    public void SetFeature(InputFeatureUsage<Vector3> usage, Vector3 value) => vector3s.Set(usage.slot, value);

    public void SetFeature(InputFeatureUsage<Quaternion> usage, Quaternion value) => quaternions.Set(usage.slot, value);

    /// <summary>Removes a feature, so that reads of it fail and bindings to it no longer resolve.</summary>
    public void RemoveFeature<T>(InputFeatureUsage<T> usage) where T : struct
    {
        if (typeof(T) == typeof(bool)) bools.Remove(usage.slot);
        else if (typeof(T) == typeof(float)) floats.Remove(usage.slot);
        else if (typeof(T) == typeof(Vector2)) vector2s.Remove(usage.slot);
        else if (typeof(T) == typeof(Vector3)) vector3s.Remove(usage.slot);
        else if (typeof(T) == typeof(Quaternion)) quaternions.Remove(usage.slot);
    }

    /// <summary>Writes the device pose and marks the device tracked; a headset also gets the same centre-eye pose.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        vector3s.Set(CommonUsages.devicePosition.slot, position);
        quaternions.Set(CommonUsages.deviceRotation.slot, rotation);
        bools.Set(CommonUsages.isTracked.slot, true);
        if ((characteristics & InputDeviceCharacteristics.HeadMounted) != 0)
        {
            vector3s.Set(CommonUsages.centerEyePosition.slot, position);
            quaternions.Set(CommonUsages.centerEyeRotation.slot, rotation);
        }
    }

    /// <summary>Sets the trigger value and the trigger button together, the button pressed from 0.5 on.</summary>
    public void SetTrigger(float value)
    {
        floats.Set(CommonUsages.trigger.slot, value);
        bools.Set(CommonUsages.triggerButton.slot, value >= InputDevices.buttonPressPoint);
    }

    /// <summary>Sets the grip value and the grip button together, the button pressed from 0.5 on.</summary>
    public void SetGrip(float value)
    {
        floats.Set(CommonUsages.grip.slot, value);
        bools.Set(CommonUsages.gripButton.slot, value >= InputDevices.buttonPressPoint);
    }

    /// <summary>Ends the current impulse at once.</summary>
    public void StopHaptics() => hapticTimeLeft = 0f;

    internal bool SendImpulse(uint channel, float amplitude, float duration)
    {
        if (!connected || !supportsImpulse || channel != 0)
            return false;
        hapticChannel = channel;
        hapticAmplitude = float.IsFinite(amplitude) ? Mathf.Clamp01(amplitude) : 0f;
        hapticDuration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        hapticTimeLeft = hapticDuration;
        hapticImpulseCount++;
        return true;
    }

    internal void AdvanceHaptics(float realDelta)
    {
        if (hapticTimeLeft > 0f)
            hapticTimeLeft = MathF.Max(0f, hapticTimeLeft - realDelta);
    }
}
