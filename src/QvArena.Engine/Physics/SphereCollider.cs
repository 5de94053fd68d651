using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/> in the object's local space.</summary>
/// <remarks>A scaled object keeps the sphere round: the radius grows with the largest scale axis.</remarks>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override WorldShape ComputeShape()
        => WorldShape.Sphere(transform.TransformPoint(center), MathF.Abs(radius) * MaxAbs(transform.lossyScale));
}
