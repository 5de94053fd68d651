namespace QvArena.Engine.Physics;

/// <summary>How a force changes a body's velocity.</summary>
public enum ForceMode
{
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}
