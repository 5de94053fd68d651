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
        public Vector3 MultiplyPoint(Vector3 point) => Vector3.Transform(point, m);

        /// <summary>Maps a direction through this matrix, ignoring translation.</summary>
        public Vector3 MultiplyVector(Vector3 vector) => Vector3.TransformNormal(vector, m);
    }
}
