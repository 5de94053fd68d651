using System.Numerics;

namespace QvArena.Engine.Maths;

/// <summary>Engine-style members on System.Numerics' Vector2 (x right, y up): named directions, safe normalising, angles in degrees.</summary>
/// <remarks>
/// System.Numerics' own Vector2.Distance, Dot, Cross, Min, Max and Lerp win over extensions of the same name;
/// its Lerp does NOT clamp t, so use LerpClamped where t may leave [0, 1].
/// </remarks>
public static class Vector2Extensions
{
    const double TinyLength = 1e-5;

    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;

        public static Vector2 one => Vector2.One;

        public static Vector2 up => new(0f, 1f);

        public static Vector2 down => new(0f, -1f);

        public static Vector2 left => new(-1f, 0f);

        public static Vector2 right => new(1f, 0f);

        /// <summary>The unit vector along v, or zero when v is zero, shorter than 1e-5 or not finite.</summary>
        public static Vector2 SafeNormalize(Vector2 v)
        {
            double length = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);
            if (!(length >= TinyLength) || double.IsInfinity(length))
                return Vector2.Zero;
            return new Vector2((float)(v.X / length), (float)(v.Y / length));
        }

        /// <summary>The unsigned angle between two vectors in degrees, 0 when either is zero.</summary>
        public static float Angle(Vector2 from, Vector2 to) => Math.Abs(Vector2.SignedAngle(from, to));

        /// <summary>The angle from 'from' to 'to' in degrees in (-180, 180], positive counter-clockwise (from +x toward +y).</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            double cross = (double)from.X * to.Y - (double)from.Y * to.X;
            double dot = (double)from.X * to.X + (double)from.Y * to.Y;
            if (cross == 0.0 && dot == 0.0)
                return 0f;
            // atan2 gives -180 for opposite vectors when the cross product is -0; fold it onto +180.
            float angle = (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
            return angle <= -180f ? 180f : angle;
        }

        /// <summary>Steps current toward target by at most maxDistanceDelta without overshooting.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 difference = target - current;
            float distance = difference.magnitude;
            if (distance <= maxDistanceDelta || distance == 0f)
                return target;
            return current + difference * (maxDistanceDelta / distance);
        }

        /// <summary>v shortened to maxLength when it is longer; direction unchanged.</summary>
        public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        {
            float length = v.magnitude;
            if (length <= maxLength || length == 0f)
                return v;
            return v * (maxLength / length);
        }

        /// <summary>Interpolates from a to b with t clamped to [0, 1] (System.Numerics' Vector2.Lerp does not clamp).</summary>
        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Interpolates from a to b, extrapolating when t leaves [0, 1]; the same bits on every processor (System.Numerics'
        /// Vector2.Lerp fuses its multiply and add on some).</summary>
        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        /// <summary>Multiplies two vectors component by component.</summary>
        public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;
    }

    extension(Vector2 v)
    {
        public float magnitude => (float)Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);

        public float sqrMagnitude => v.LengthSquared();

        /// <summary>The unit vector along this one, or zero when it is zero, shorter than 1e-5 or not finite; never NaN.</summary>
        public Vector2 normalized => Vector2.SafeNormalize(v);
    }
}
