namespace QvArena.Engine.Physics;

/// <summary>Whether a query reports triggers: never, always, or as <see cref="PhysicsWorld.queriesHitTriggers"/> says.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
