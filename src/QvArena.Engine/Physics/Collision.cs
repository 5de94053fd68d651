using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A solid contact: the other collider and the point of contact.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;

    public Core.GameObject gameObject => collider.gameObject;

    public Core.Transform transform => collider.transform;

    public Vector3 contactPoint { get; internal set; }

    public Vector3 relativeVelocity { get; internal set; }
}
