using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>Two solid colliders that may touch this step, with their relative velocity before the solver ran.</summary>
internal struct SolidPair
{
    public Collider a;
    public Collider b;
    public Vector3 relativeVelocity;
}
