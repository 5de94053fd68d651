/*
 * Declares the typed keys that name device features, each pairing a name string with the value
 * type in its type argument; the fields hold no device state, are created once when the class is
 * initialized and cannot be reassigned.
 */
using System.Numerics;

namespace QvArena.Engine.XR;

/// <summary>The features that headsets, controllers and trackers share, by their usual names.</summary>
public static class CommonUsages
{
    /// <summary>
    /// The names start with a capital where the fields do not, so nameof(isTracked) would give
    /// "isTracked" and not match "IsTracked".
    /// </summary>
    public static readonly InputFeatureUsage<bool> isTracked = new("IsTracked");
    public static readonly InputFeatureUsage<bool> primaryButton = new("PrimaryButton");
    public static readonly InputFeatureUsage<bool> primaryTouch = new("PrimaryTouch");
    public static readonly InputFeatureUsage<bool> secondaryButton = new("SecondaryButton");
    public static readonly InputFeatureUsage<bool> secondaryTouch = new("SecondaryTouch");
    public static readonly InputFeatureUsage<bool> triggerButton = new("TriggerButton");
    public static readonly InputFeatureUsage<bool> gripButton = new("GripButton");
    public static readonly InputFeatureUsage<bool> menuButton = new("MenuButton");
    public static readonly InputFeatureUsage<bool> primary2DAxisClick = new("Primary2DAxisClick");
    public static readonly InputFeatureUsage<bool> primary2DAxisTouch = new("Primary2DAxisTouch");

    /// <summary>
    /// A key of its own beside the bool "TriggerButton"; the two differ in both name and type.
    /// </summary>
    public static readonly InputFeatureUsage<float> trigger = new("Trigger");
    public static readonly InputFeatureUsage<float> grip = new("Grip");

    public static readonly InputFeatureUsage<Vector2> primary2DAxis = new("Primary2DAxis");

    /// <summary>
    /// The three Vector3 keys share one type, so the compiler cannot catch a position swapped for a
    /// velocity.
    /// </summary>
    public static readonly InputFeatureUsage<Vector3> devicePosition = new("DevicePosition");
    public static readonly InputFeatureUsage<Vector3> deviceVelocity = new("DeviceVelocity");
    public static readonly InputFeatureUsage<Vector3> centerEyePosition = new("CenterEyePosition");

    public static readonly InputFeatureUsage<Quaternion> deviceRotation = new("DeviceRotation");
    public static readonly InputFeatureUsage<Quaternion> centerEyeRotation = new("CenterEyeRotation");
}
