using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A collider's shape placed in world space, with its world bounds.</summary>
/// <remarks>
/// A sphere is a capsule whose segment has collapsed (p0 = p1 = centre), so sphere and capsule tests share
/// the segment code. Boxes keep their three unit axes rather than a rotation, because every box test works
/// in projections onto those axes.
/// </remarks>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 p0;
    public Vector3 p1;
    public float radius;
    public Vector3 axisX;
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 halfExtents;
    public Vector3 min;
    public Vector3 max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape { kind = ShapeKind.Sphere, center = center, p0 = center, p1 = center, radius = radius };
        s.min = center - new Vector3(radius);
        s.max = center + new Vector3(radius);
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape { kind = ShapeKind.Capsule, center = (p0 + p1) * 0.5f, p0 = p0, p1 = p1, radius = radius };
        s.min = Vector3.Min(p0, p1) - new Vector3(radius);
        s.max = Vector3.Max(p0, p1) + new Vector3(radius);
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape
        {
            kind = ShapeKind.Box,
            center = center,
            p0 = center,
            p1 = center,
            axisX = Vector3.Transform(Vector3.UnitX, rotation),
            axisY = Vector3.Transform(Vector3.UnitY, rotation),
            axisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            halfExtents = halfExtents,
        };
        Vector3 reach = Vector3.Abs(s.axisX) * halfExtents.X + Vector3.Abs(s.axisY) * halfExtents.Y + Vector3.Abs(s.axisZ) * halfExtents.Z;
        s.min = center - reach;
        s.max = center + reach;
        return s;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly float Extent(int i) => i == 0 ? halfExtents.X : i == 1 ? halfExtents.Y : halfExtents.Z;

    /// <summary>A point in the box's own frame (centre at the origin, unscaled).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        Vector3 d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 l) => center + axisX * l.X + axisY * l.Y + axisZ * l.Z;

    public readonly bool BoundsOverlap(in WorldShape o)
        => min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}
