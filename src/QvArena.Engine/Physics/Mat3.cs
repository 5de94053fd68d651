using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A symmetric 3x3 matrix for inverse inertia tensors in world space.</summary>
internal struct Mat3
{
    public Vector3 row0;
    public Vector3 row1;
    public Vector3 row2;

    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(row0, v), Vector3.Dot(row1, v), Vector3.Dot(row2, v));

    /// <summary>R diag(d) R^T, where R's columns are the given unit axes.</summary>
    public static Mat3 FromAxes(Vector3 ax, Vector3 ay, Vector3 az, Vector3 d)
    {
        Mat3 m;
        m.row0 = new Vector3(
            ax.X * ax.X * d.X + ay.X * ay.X * d.Y + az.X * az.X * d.Z,
            ax.X * ax.Y * d.X + ay.X * ay.Y * d.Y + az.X * az.Y * d.Z,
            ax.X * ax.Z * d.X + ay.X * ay.Z * d.Y + az.X * az.Z * d.Z);
        m.row1 = new Vector3(
            m.row0.Y,
            ax.Y * ax.Y * d.X + ay.Y * ay.Y * d.Y + az.Y * az.Y * d.Z,
            ax.Y * ax.Z * d.X + ay.Y * ay.Z * d.Y + az.Y * az.Z * d.Z);
        m.row2 = new Vector3(
            m.row0.Z,
            m.row1.Z,
            ax.Z * ax.Z * d.X + ay.Z * ay.Z * d.Y + az.Z * az.Z * d.Z);
        return m;
    }
}
