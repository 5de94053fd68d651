using System.Numerics;

namespace QvArena.Engine.Maths;

/// <summary>Transform matrices in System.Numerics' row-vector layout, where a point p maps to Vector3.Transform(p, m).</summary>
/// <remarks>Because vectors are rows, a * b applies a first, then b: TRS is Scale * Rotation * Translation.</remarks>
public static class Matrix4x4Extensions
{
    extension(Matrix4x4)
    {
        /// <summary>The matrix that scales, then rotates, then moves a point.</summary>
        public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
            m.M11 *= scale.X;
            m.M12 *= scale.X;
            m.M13 *= scale.X;
            m.M21 *= scale.Y;
            m.M22 *= scale.Y;
            m.M23 *= scale.Y;
            m.M31 *= scale.Z;
            m.M32 *= scale.Z;
            m.M33 *= scale.Z;
            m.Translation = position;
            return m;
        }
    }

    extension(Matrix4x4 m)
    {
        /// <summary>Maps a point through this affine matrix (translation applies; no perspective divide).</summary>
        /// <remarks>Written out: System.Numerics' Vector3.Transform fuses its multiplies and adds on some processors, and a
        /// renderer's box (which the fight measures heights by) would then differ by a bit from one machine to another.</remarks>
        public Vector3 MultiplyPoint(Vector3 point)
        {
            float x = point.X * m.M11 + point.Y * m.M21 + point.Z * m.M31 + m.M41;
            float y = point.X * m.M12 + point.Y * m.M22 + point.Z * m.M32 + m.M42;
            float z = point.X * m.M13 + point.Y * m.M23 + point.Z * m.M33 + m.M43;
            return new Vector3(x, y, z);
        }

        /// <summary>Maps a direction through this matrix, ignoring translation; the same bits on every processor.</summary>
        public Vector3 MultiplyVector(Vector3 vector)
        {
            float x = vector.X * m.M11 + vector.Y * m.M21 + vector.Z * m.M31;
            float y = vector.X * m.M12 + vector.Y * m.M22 + vector.Z * m.M32;
            float z = vector.X * m.M13 + vector.Y * m.M23 + vector.Z * m.M33;
            return new Vector3(x, y, z);
        }
    }
}
