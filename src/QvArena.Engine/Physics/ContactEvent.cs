using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A contact callback waiting to be delivered at the end of a step; the normal points from b toward a.</summary>
internal struct ContactEvent
{
    public ContactEventKind kind;
    public Collider a;
    public Collider b;
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Velocity of a minus velocity of b at the contact.</summary>
    public Vector3 relativeVelocity;
}
