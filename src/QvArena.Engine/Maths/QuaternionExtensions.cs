using System.Numerics;

namespace QvArena.Engine.Maths;

/// <summary>Engine-style members on System.Numerics' Quaternion: Euler angles in degrees (z, then x, then y), look and from-to rotations, and rotating vectors with q * v.</summary>
/// <remarks>
/// a * b applies b first, then a (System.Numerics' Hamilton product), so Euler(x, y, z) == AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward).
/// System.Numerics' own Quaternion.Inverse, Conjugate, Dot, Normalize, Concatenate, Slerp and Lerp keep working and win over
/// extensions of the same name; its Slerp and Lerp do not clamp t (Lerp does normalise), so use SlerpClamped or LerpClamped where t may leave [0, 1].
/// </remarks>
public static class QuaternionExtensions
{
    // Below this cosine of the pitch, yaw and roll turn about the same axis and only their difference is defined.
    const double GimbalCosine = 1e-5;

    const double DegreesPerRadian = 180.0 / Math.PI;

    const double RadiansPerDegree = Math.PI / 180.0;

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>The rotation that turns z degrees about z, then x degrees about x, then y degrees about y (all world axes).</summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            // Half angles in double so that large or fine angles keep their precision; this is qy * qx * qz written out.
            double hx = x * (RadiansPerDegree * 0.5);
            double hy = y * (RadiansPerDegree * 0.5);
            double hz = z * (RadiansPerDegree * 0.5);
            double sx = Math.Sin(hx), cx = Math.Cos(hx);
            double sy = Math.Sin(hy), cy = Math.Cos(hy);
            double sz = Math.Sin(hz), cz = Math.Cos(hz);
            return new Quaternion(
                (float)(cy * sx * cz + sy * cx * sz),
                (float)(sy * cx * cz - cy * sx * sz),
                (float)(cy * cx * sz - sy * sx * cz),
                (float)(cy * cx * cz + sy * sx * sz));
        }

        /// <summary>Euler(angles.X, angles.Y, angles.Z), in degrees.</summary>
        public static Quaternion Euler(Vector3 angles) => Quaternion.Euler(angles.X, angles.Y, angles.Z);

        /// <summary>A turn of angle degrees about axis (normalised here); identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            Vector3 unit = Vector3.SafeNormalize(axis);
            if (unit == Vector3.Zero)
                return Quaternion.Identity;
            double half = angle * (RadiansPerDegree * 0.5);
            float s = (float)Math.Sin(half);
            return new Quaternion(unit.X * s, unit.Y * s, unit.Z * s, (float)Math.Cos(half));
        }

        /// <summary>LookRotation(forward, Vector3.up).</summary>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.up);

        /// <summary>The rotation whose z axis is forward and whose y axis leans toward up; identity for a zero forward.</summary>
        /// <remarks>
        /// x = cross(up, z) and y = cross(z, x). When forward is parallel to up (or up is zero) the x axis is taken as if up
        /// were world up; when forward is vertical as well, x is world right, so looking straight up or down with the default
        /// up gives Euler(-90, 0, 0) or Euler(90, 0, 0).
        /// </remarks>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            Vector3 z = Vector3.SafeNormalize(forward);
            if (z == Vector3.Zero)
                return Quaternion.Identity;

            Vector3 x = Vector3.Cross(Vector3.SafeNormalize(up), z);
            if (x.LengthSquared() < 1e-10f)
            {
                x = Vector3.Cross(Vector3.up, z);
                if (x.LengthSquared() < 1e-10f)
                    x = Vector3.right - z * z.X;
            }
            x = Vector3.SafeNormalize(x);
            Vector3 y = Vector3.Cross(z, x);
            return FromBasis(x, y, z);
        }

        /// <summary>The shortest rotation taking the direction of from onto that of to; opposite vectors give a half turn about a perpendicular (world up flattened, or world right for vertical ones); identity when either is zero.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 a = Vector3.SafeNormalize(from);
            Vector3 b = Vector3.SafeNormalize(to);
            if (a == Vector3.Zero || b == Vector3.Zero)
                return Quaternion.Identity;

            float dot = Vector3.Dot(a, b);
            if (dot < -0.999999f)
            {
                Vector3 axis = Vector3Extensions.AnyPerpendicular(a);
                return new Quaternion(axis, 0f);
            }

            // The quaternion (a x b, 1 + a.b) is the half-way rotation before normalising, which avoids any trigonometry.
            Vector3 cross = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
        }

        /// <summary>Turns from toward to by at most maxDegreesDelta without overshooting; a negative delta turns away, stopping at the opposite.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f)
                return to;
            float t = Math.Max(Math.Min(1f, maxDegreesDelta / angle), (angle - 180f) / angle);
            if (t >= 1f)
                return to;
            return Quaternion.SlerpUnclamped(from, to, t);
        }

        /// <summary>The angle in degrees of the smallest turn between two rotations, in [0, 180].</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            // atan2 of the relative rotation's parts stays accurate for tiny angles, where acos of the dot product does not.
            Quaternion relative = Quaternion.Conjugate(a) * b;
            double sine = Math.Sqrt((double)relative.X * relative.X + (double)relative.Y * relative.Y + (double)relative.Z * relative.Z);
            double cosine = Math.Abs((double)relative.W);
            return (float)(2.0 * Math.Atan2(sine, cosine) * DegreesPerRadian);
        }

        /// <summary>Spherical interpolation along the shortest arc with t clamped to [0, 1].</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Spherical interpolation along the shortest arc, extrapolating when t leaves [0, 1]; the result is normalised.</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            Quaternion from = a.normalized;
            Quaternion to = b.normalized;
            double cosine = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z + (double)from.W * to.W;
            if (cosine < 0.0)
            {
                to = Quaternion.Negate(to);
                cosine = -cosine;
            }

            double wa, wb;
            if (cosine > 0.9999995)
            {
                // Nearly equal: the sine below would vanish, and a straight line is as good as the arc.
                wa = 1.0 - t;
                wb = t;
            }
            else
            {
                double omega = Math.Acos(cosine);
                double sine = Math.Sin(omega);
                wa = Math.Sin((1.0 - t) * omega) / sine;
                wb = Math.Sin(t * omega) / sine;
            }
            var blend = new Quaternion(
                (float)(wa * from.X + wb * to.X),
                (float)(wa * from.Y + wb * to.Y),
                (float)(wa * from.Z + wb * to.Z),
                (float)(wa * from.W + wb * to.W));
            return blend.normalized;
        }

        /// <summary>Normalised linear interpolation along the shortest arc with t clamped to [0, 1].</summary>
        public static Quaternion LerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Normalised linear interpolation along the shortest arc, extrapolating when t leaves [0, 1].</summary>
        /// <remarks>Written out rather than System.Numerics' Quaternion.Lerp, which fuses multiply and add on some processors and so
        /// gives other bits on another machine.</remarks>
        public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            float wa = 1f - t;
            float wb = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W >= 0f ? t : -t;
            var blend = new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
            float length = MathF.Sqrt(blend.X * blend.X + blend.Y * blend.Y + blend.Z * blend.Z + blend.W * blend.W);
            return length > 0f ? new Quaternion(blend.X / length, blend.Y / length, blend.Z / length, blend.W / length) : Quaternion.Identity;
        }

        /// <summary>Rotates v by q.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees, each in [0, 360), such that Quaternion.Euler of them gives this rotation back; at straight up or down the roll (z) is 0.</summary>
        public Vector3 eulerAngles
        {
            get
            {
                double length = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
                if (!(length > 0.0) || double.IsInfinity(length))
                    return Vector3.Zero;
                double x = q.X / length, y = q.Y / length, z = q.Z / length, w = q.W / length;

                // The entries of the rotation matrix (column vectors) that R = Ry * Rx * Rz exposes:
                // R * forward = (cos p sin y, -sin p, cos p cos y), and row 1 = (cos p sin r, cos p cos r, -sin p).
                double r02 = 2.0 * (x * z + w * y);
                double r22 = 1.0 - 2.0 * (x * x + y * y);
                double r12 = 2.0 * (y * z - w * x);
                double pitchCosine = Math.Sqrt(r02 * r02 + r22 * r22);
                double pitch = Math.Atan2(-r12, pitchCosine);
                double yaw, roll;
                if (pitchCosine < GimbalCosine)
                {
                    // Straight up or down: yaw and roll share an axis. Put it all in yaw, read from where x ends up.
                    double r00 = 1.0 - 2.0 * (y * y + z * z);
                    double r20 = 2.0 * (x * z - w * y);
                    pitch = r12 < 0.0 ? Math.PI * 0.5 : -Math.PI * 0.5;
                    yaw = Math.Atan2(-r20, r00);
                    roll = 0.0;
                }
                else
                {
                    double r10 = 2.0 * (x * y + w * z);
                    double r11 = 1.0 - 2.0 * (x * x + z * z);
                    yaw = Math.Atan2(r02, r22);
                    roll = Math.Atan2(r10, r11);
                }
                return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
            }
        }

        /// <summary>This rotation scaled to unit length, or identity when it has no length (or is not finite).</summary>
        public Quaternion normalized
        {
            get
            {
                double length = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
                if (!(length > 1e-20) || double.IsInfinity(length))
                    return Quaternion.Identity;
                return new Quaternion((float)(q.X / length), (float)(q.Y / length), (float)(q.Z / length), (float)(q.W / length));
            }
        }
    }

    static float WrapDegrees(double radians)
    {
        double degrees = radians * DegreesPerRadian % 360.0;
        if (degrees < 0.0)
            degrees += 360.0;

        // A value a hair below 360 rounds up to 360f; it means 0.
        float result = (float)degrees;
        return result >= 360f ? 0f : result;
    }

    // Shepperd's method: pick the largest of w, x, y, z to divide by, so no branch loses precision.
    static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        double r00 = right.X, r10 = right.Y, r20 = right.Z;
        double r01 = up.X, r11 = up.Y, r21 = up.Z;
        double r02 = forward.X, r12 = forward.Y, r22 = forward.Z;
        double trace = r00 + r11 + r22;
        double qx, qy, qz, qw;
        if (trace > 0.0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            qw = 0.25 * s;
            qx = (r21 - r12) / s;
            qy = (r02 - r20) / s;
            qz = (r10 - r01) / s;
        }
        else if (r00 > r11 && r00 > r22)
        {
            double s = Math.Sqrt(1.0 + r00 - r11 - r22) * 2.0;
            qw = (r21 - r12) / s;
            qx = 0.25 * s;
            qy = (r01 + r10) / s;
            qz = (r02 + r20) / s;
        }
        else if (r11 > r22)
        {
            double s = Math.Sqrt(1.0 + r11 - r00 - r22) * 2.0;
            qw = (r02 - r20) / s;
            qx = (r01 + r10) / s;
            qy = 0.25 * s;
            qz = (r12 + r21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + r22 - r00 - r11) * 2.0;
            qw = (r10 - r01) / s;
            qx = (r02 + r20) / s;
            qy = (r12 + r21) / s;
            qz = 0.25 * s;
        }
        return new Quaternion((float)qx, (float)qy, (float)qz, (float)qw).normalized;
    }
}
