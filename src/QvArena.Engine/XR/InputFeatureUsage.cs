namespace QvArena.Engine.XR;

/// <summary>A typed key for one feature of a device, such as the trigger's float or the grip button's bool.</summary>
/// <remarks>The value types devices store are bool, float, Vector2, Vector3 and Quaternion.</remarks>
public readonly struct InputFeatureUsage<T> : IEquatable<InputFeatureUsage<T>> where T : struct
{
    // Stored one up, so that a default usage has slot -1 and reads nothing instead of the first feature of its type.
    readonly int slotPlusOne;

    internal int slot => slotPlusOne - 1;

    /// <summary>The feature's name, compared without case.</summary>
    public string name { get; }

    /// <summary>Creates the usage of the given name; usages of one type and name share their slot on every device.</summary>
    public InputFeatureUsage(string name)
    {
        this.name = name;
        slotPlusOne = FeatureSlots<T>.SlotOf(name) + 1;
    }

    public bool Equals(InputFeatureUsage<T> other) => slotPlusOne == other.slotPlusOne;

    public override bool Equals(object? obj) => obj is InputFeatureUsage<T> other && Equals(other);

    public override int GetHashCode() => slotPlusOne;

    public static bool operator ==(InputFeatureUsage<T> a, InputFeatureUsage<T> b) => a.Equals(b);

    public static bool operator !=(InputFeatureUsage<T> a, InputFeatureUsage<T> b) => !a.Equals(b);

    public override string ToString() => name ?? "";
}
