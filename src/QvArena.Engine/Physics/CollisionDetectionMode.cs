namespace QvArena.Engine.Physics;

/// <summary>A body's requested detection mode; kept for content, every solid contact here is found ahead of the motion anyway.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
