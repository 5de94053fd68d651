using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>One point of contact between two shapes: the normal points from the second shape to the first.</summary>
internal struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;

    /// <summary>Signed gap along the normal; negative when the shapes overlap.</summary>
    public float separation;
}
