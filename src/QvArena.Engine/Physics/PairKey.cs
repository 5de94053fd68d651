namespace QvArena.Engine.Physics;

/// <summary>An unordered pair of colliders, by instance id, as a dictionary key that never boxes.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public readonly int low;
    public readonly int high;

    public PairKey(Collider a, Collider b)
    {
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        low = Math.Min(ia, ib);
        high = Math.Max(ia, ib);
    }

    public bool Equals(PairKey other) => low == other.low && high == other.high;

    public override bool Equals(object? obj) => obj is PairKey k && Equals(k);

    public override int GetHashCode() => low * 486187739 ^ high;
}
