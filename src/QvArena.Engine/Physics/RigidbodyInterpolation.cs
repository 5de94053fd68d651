namespace QvArena.Engine.Physics;

/// <summary>How a body's drawn pose is smoothed between fixed steps; kept for content, the physics service draws the stepped pose.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}
