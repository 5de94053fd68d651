namespace QvArena.Engine.Physics;

/// <summary>The three primitive shapes every collider reduces to in world space.</summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}
