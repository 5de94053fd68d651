using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape()
        => WorldShape.Box(transform.TransformPoint(center), transform.rotation, Vector3.Abs(size * transform.lossyScale) * 0.5f);
}
