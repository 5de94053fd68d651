using QvArena.Engine.Core;

namespace QvArena.Engine.Physics;

/// <summary>The base of every collider; the physics service gives it its shape and contacts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger;
}
