using System.Numerics;

namespace QvArena.Engine.Maths;

/// <summary>Engine-style members on System.Numerics' Vector3: named directions, safe normalising, and angle and step helpers in degrees.</summary>
/// <remarks>
/// Where System.Numerics already has a static member of the same name it wins over these extensions, so
/// Vector3.Cross, Dot, Distance, Reflect, Min and Max are its own (and match the usual engine meaning), while
/// Vector3.Lerp is its own too and does NOT clamp t; it may also fuse its multiply and add on one processor and not on
/// another, so the same match would part by a bit between machines: game code uses LerpClamped or LerpUnclamped.
/// Vector3.Normalize also stays System.Numerics' and gives NaN for a zero vector; use normalized or SafeNormalize.
/// </remarks>
public static class Vector3Extensions
{
    // Below this length a vector has no usable direction.
    const double TinyLength = 1e-5;

    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;

        public static Vector3 one => Vector3.One;

        public static Vector3 up => new(0f, 1f, 0f);

        public static Vector3 down => new(0f, -1f, 0f);

        public static Vector3 left => new(-1f, 0f, 0f);

        public static Vector3 right => new(1f, 0f, 0f);

        public static Vector3 forward => new(0f, 0f, 1f);

        public static Vector3 back => new(0f, 0f, -1f);

        public static Vector3 positiveInfinity => new(float.PositiveInfinity);

        public static Vector3 negativeInfinity => new(float.NegativeInfinity);

        /// <summary>The unit vector along v, or zero when v is zero, shorter than 1e-5 or not finite.</summary>
        public static Vector3 SafeNormalize(Vector3 v)
        {
            // Double so that very long vectors do not overflow the squared length.
            double length = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
            if (!(length >= TinyLength) || double.IsInfinity(length))
                return Vector3.Zero;
            return new Vector3((float)(v.X / length), (float)(v.Y / length), (float)(v.Z / length));
        }

        /// <summary>The unsigned angle between two vectors in degrees, 0 when either is zero.</summary>
        public static float Angle(Vector3 from, Vector3 to) => (float)(AngleRadians(from, to) * (180.0 / Math.PI));

        /// <summary>The angle from 'from' to 'to' in degrees, positive when turning about axis (as AngleAxis does) takes from toward to.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }

        /// <summary>Steps current toward target by at most maxDistanceDelta without overshooting.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 difference = target - current;
            float distance = difference.magnitude;
            if (distance <= maxDistanceDelta || distance == 0f)
                return target;
            return current + difference * (maxDistanceDelta / distance);
        }

        /// <summary>Turns current's direction toward target's by at most maxRadiansDelta and moves its length toward target's by at most maxMagnitudeDelta.</summary>
        /// <remarks>A negative maxRadiansDelta turns away, stopping once the direction is opposite to target's.</remarks>
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
        {
            float currentLength = current.magnitude;
            float targetLength = target.magnitude;
            if (currentLength < TinyLength || targetLength < TinyLength)
                return Vector3.MoveTowards(current, target, maxMagnitudeDelta);

            Vector3 from = current / currentLength;
            Vector3 to = target / targetLength;
            double angle = AngleRadians(from, to);
            double step = Math.Max(Math.Min(maxRadiansDelta, angle), angle - Math.PI);
            float length = Mathf.MoveTowards(currentLength, targetLength, maxMagnitudeDelta);
            if (step >= angle)
                return to * length;
            return Turn(from, to, step) * length;
        }

        /// <summary>Interpolates direction by angle and length linearly, t clamped to [0, 1].</summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => Vector3.SlerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Interpolates direction by angle and length linearly, extrapolating when t leaves [0, 1].</summary>
        public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
        {
            float lengthA = a.magnitude;
            float lengthB = b.magnitude;
            if (lengthA < TinyLength || lengthB < TinyLength)
                return Vector3.LerpUnclamped(a, b, t);

            Vector3 from = a / lengthA;
            Vector3 to = b / lengthB;
            double angle = AngleRadians(from, to);
            float length = lengthA + (lengthB - lengthA) * t;
            return Turn(from, to, angle * t) * length;
        }

        /// <summary>Interpolates from a to b with t clamped to [0, 1] (System.Numerics' Vector3.Lerp does not clamp).</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Interpolates from a to b, extrapolating when t leaves [0, 1]; exactly a when b is a, and the same bits on every processor.</summary>
        // The product and the sum round on their own: a fused multiply-add would give other bits where the processor has one.
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        /// <summary>The part of v along onNormal, zero when onNormal is zero.</summary>
        public static Vector3 Project(Vector3 v, Vector3 onNormal)
        {
            float lengthSquared = onNormal.LengthSquared();
            if (!(lengthSquared > 1e-20f))
                return Vector3.Zero;
            return onNormal * (Vector3.Dot(v, onNormal) / lengthSquared);
        }

        /// <summary>The part of v that lies in the plane through the origin with the given normal.</summary>
        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Vector3.Project(v, planeNormal);

        /// <summary>v shortened to maxLength when it is longer; direction unchanged.</summary>
        public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
        {
            float length = v.magnitude;
            if (length <= maxLength || length == 0f)
                return v;
            return v * (maxLength / length);
        }

        /// <summary>Multiplies two vectors component by component.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        /// <summary>Eases current toward target like a critically damped spring, the change per step limited to maxSpeed.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f))
                return current;

            // Same spring as Mathf.SmoothDamp, with the speed limit applied to the whole vector so diagonals are not faster.
            smoothTime = Math.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

            Vector3 originalTarget = target;
            Vector3 change = Vector3.ClampMagnitude(current - target, maxSpeed * smoothTime);
            target = current - change;

            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * exp;
            Vector3 output = target + (change + temp) * exp;

            if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
            {
                output = originalTarget;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }
    }

    extension(Vector3 v)
    {
        public float magnitude => (float)Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);

        public float sqrMagnitude => v.LengthSquared();

        /// <summary>The unit vector along this one, or zero when it is zero, shorter than 1e-5 or not finite; never NaN.</summary>
        public Vector3 normalized => Vector3.SafeNormalize(v);
    }

    /// <summary>A unit vector perpendicular to the unit vector 'direction': world up flattened onto its plane, or world right when direction is vertical.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 direction)
    {
        Vector3 perpendicular = Vector3.up - direction * direction.Y;
        if (perpendicular.LengthSquared() < 1e-6f)
            perpendicular = Vector3.right - direction * direction.X;
        return Vector3.SafeNormalize(perpendicular);
    }

    // atan2 of |cross| and dot stays accurate for nearly parallel and nearly opposite vectors, where acos does not.
    static double AngleRadians(Vector3 from, Vector3 to)
    {
        Vector3 cross = Vector3.Cross(from, to);
        double sine = Math.Sqrt((double)cross.X * cross.X + (double)cross.Y * cross.Y + (double)cross.Z * cross.Z);
        double cosine = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z;
        if (sine == 0.0 && cosine == 0.0)
            return 0.0;
        return Math.Atan2(sine, cosine);
    }

    // Turns the unit vector 'from' by 'radians' in the plane it shares with the unit vector 'to';
    // for opposite vectors any perpendicular plane will do, and AnyPerpendicular keeps the choice stable.
    static Vector3 Turn(Vector3 from, Vector3 to, double radians)
    {
        Vector3 toward = to - from * Vector3.Dot(from, to);
        if (toward.LengthSquared() < 1e-12f)
        {
            // Nearly parallel: there is no plane to speak of, and any turn would be below float precision.
            if (Vector3.Dot(from, to) > 0f)
                return from;
            toward = AnyPerpendicular(from);
        }
        else
        {
            toward = Vector3.SafeNormalize(toward);
        }
        return Vector3.SafeNormalize(from * (float)Math.Cos(radians) + toward * (float)Math.Sin(radians));
    }
}
