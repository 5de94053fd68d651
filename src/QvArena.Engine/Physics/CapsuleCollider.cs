using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A capsule along a local axis (0 x, 1 y, 2 z) of total <see cref="height"/> and <see cref="radius"/>.</summary>
/// <remarks>The radius grows with the larger of the two scale axes across the capsule, the height with the one along it.</remarks>
public class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override WorldShape ComputeShape()
    {
        Vector3 scale = Vector3.Abs(transform.lossyScale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
        float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        Vector3 localAxis = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 c = transform.TransformPoint(center);
        Vector3 u = Vector3.Transform(localAxis, transform.rotation) * half;
        return half > 0f ? WorldShape.Capsule(c - u, c + u, r) : WorldShape.Sphere(c, r);
    }
}
