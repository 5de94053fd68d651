using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A solid contact: the other collider and the point of contact.</summary>
/// <remarks>
/// The physics service reuses one instance per side while it delivers contacts, so read it inside the
/// callback and do not keep it.
/// </remarks>
public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;

    /// <summary>The other collider's rigid body, or null for a collider without one.</summary>
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>The object that carries the other rigid body, or the other collider's object when it has none.</summary>
    public Core.GameObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Core.Transform transform => gameObject.transform;

    public Vector3 contactPoint { get; internal set; }

    /// <summary>Unit normal at the contact, pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>This side's velocity minus the other side's at the contact, just before the bodies met.</summary>
    public Vector3 relativeVelocity { get; internal set; }
}
