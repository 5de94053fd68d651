using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>Closest points, contact points and ray tests between the world shapes.</summary>
/// <remarks>
/// Contact normals point from the second shape to the first, and a contact's point sits halfway between the
/// two surfaces. Box against box uses the separating-axis test to pick the normal; its contact points are the
/// corners of either box that lie near the other's face, which is exact for faces and corners resting on faces
/// and approximates an edge crossing an edge by one point between the boxes.
/// </remarks>
internal static class Geometry
{
    const float Tiny = 1e-6f;

    /// <summary>Edge axes win over face axes only by this much, so resting boxes keep a face normal.</summary>
    const float FaceBias = 0.01f;

    /// <summary>A corner this far outside a face's rectangle still counts as resting on it.</summary>
    const float FaceTolerance = 0.02f;

    public const int MaxContacts = 4;

    // ---- closest points ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
            return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection, 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p, out bool inside)
    {
        Vector3 l = box.ToBoxLocal(p);
        Vector3 c = Vector3.Clamp(l, -box.halfExtents, box.halfExtents);
        inside = c == l;
        return inside ? p : box.FromBoxLocal(c);
    }

    /// <summary>The point of the solid shape nearest to p: p itself when it is inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.kind == ShapeKind.Box)
            return ClosestOnBox(s, p, out _);
        Vector3 q = ClosestOnSegment(s.p0, s.p1, p);
        Vector3 d = p - q;
        float len2 = d.LengthSquared();
        if (len2 <= s.radius * s.radius)
            return p;
        return q + d * (s.radius / MathF.Sqrt(len2));
    }

    // ---- contacts ----

    /// <summary>Writes up to <see cref="MaxContacts"/> contacts whose separation is at most margin; returns their count.</summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> pts)
    {
        bool aBox = a.kind == ShapeKind.Box, bBox = b.kind == ShapeKind.Box;
        if (!aBox && !bBox)
        {
            ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out Vector3 ca, out Vector3 cb);
            return RoundRound(ca, a.radius, cb, b.radius, margin, pts);
        }
        if (!aBox)
            return RoundBox(a, b, margin, pts, false);
        if (!bBox)
            return RoundBox(b, a, margin, pts, true);
        return BoxBox(a, b, margin, pts);
    }

    /// <summary>True when the two solids overlap or touch.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.BoundsOverlap(b))
            return false;
        Span<ContactPoint> pts = stackalloc ContactPoint[MaxContacts];
        return Collide(a, b, 0f, pts) > 0;
    }

    static int RoundRound(Vector3 ca, float ra, Vector3 cb, float rb, float margin, Span<ContactPoint> pts)
    {
        Vector3 d = ca - cb;
        float len = d.Length();
        float sep = len - ra - rb;
        if (sep > margin)
            return 0;
        Vector3 n = len > Tiny ? d / len : Vector3.UnitY;
        pts[0] = new ContactPoint { normal = n, separation = sep, point = cb + n * (rb + sep * 0.5f) };
        return 1;
    }

    /// <summary>Contact of a sphere (centre c, radius r) against a box, normal from the box to the sphere.</summary>
    static ContactPoint SphereBox(Vector3 c, float r, in WorldShape box)
    {
        Vector3 l = box.ToBoxLocal(c);
        Vector3 e = box.halfExtents;
        Vector3 q = Vector3.Clamp(l, -e, e);
        ContactPoint cp;
        if (q != l)
        {
            Vector3 diff = l - q;
            float dist = diff.Length();
            Vector3 nl = diff / dist;
            cp.normal = box.axisX * nl.X + box.axisY * nl.Y + box.axisZ * nl.Z;
            cp.separation = dist - r;
            cp.point = box.FromBoxLocal(q) + cp.normal * (cp.separation * 0.5f);
            return cp;
        }
        // Centre inside: leave through the nearest face.
        float dx = e.X - MathF.Abs(l.X), dy = e.Y - MathF.Abs(l.Y), dz = e.Z - MathF.Abs(l.Z);
        int axis = dx <= dy && dx <= dz ? 0 : dy <= dz ? 1 : 2;
        float depth = axis == 0 ? dx : axis == 1 ? dy : dz;
        float side = (axis == 0 ? l.X : axis == 1 ? l.Y : l.Z) >= 0f ? 1f : -1f;
        cp.normal = box.Axis(axis) * side;
        cp.separation = -depth - r;
        Vector3 face = l;
        if (axis == 0) face.X = side * e.X; else if (axis == 1) face.Y = side * e.Y; else face.Z = side * e.Z;
        cp.point = box.FromBoxLocal(face) + cp.normal * (cp.separation * 0.5f);
        return cp;
    }

    static int RoundBox(in WorldShape round, in WorldShape box, float margin, Span<ContactPoint> pts, bool flip)
    {
        int count = 0;
        ContactPoint c0 = SphereBox(round.p0, round.radius, box);
        if (round.kind == ShapeKind.Sphere)
        {
            if (c0.separation <= margin)
                pts[count++] = c0;
        }
        else
        {
            // Both ends, so a capsule lying on a floor rests on two points; and the segment point nearest the
            // box, found by alternating projections (they converge for convex pairs), for a capsule across an edge.
            ContactPoint c1 = SphereBox(round.p1, round.radius, box);
            Vector3 x = round.center;
            for (int i = 0; i < 4; i++)
                x = ClosestOnSegment(round.p0, round.p1, ClosestOnBox(box, x, out _));
            ContactPoint cm = SphereBox(x, round.radius, box);
            if (c0.separation <= margin)
                pts[count++] = c0;
            if (c1.separation <= margin)
                pts[count++] = c1;
            if (cm.separation <= margin && cm.separation < MathF.Min(c0.separation, c1.separation) - 1e-3f)
                pts[count++] = cm;
        }
        if (flip)
        {
            for (int i = 0; i < count; i++)
                pts[i].normal = -pts[i].normal;
        }
        return count;
    }

    static float Project(in WorldShape box, Vector3 axis)
        => MathF.Abs(Vector3.Dot(box.axisX, axis)) * box.halfExtents.X
         + MathF.Abs(Vector3.Dot(box.axisY, axis)) * box.halfExtents.Y
         + MathF.Abs(Vector3.Dot(box.axisZ, axis)) * box.halfExtents.Z;

    static int BoxBox(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> pts)
    {
        Vector3 d = a.center - b.center;
        float best = float.NegativeInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        int bestFace = -1;
        for (int i = 0; i < 6; i++)
        {
            Vector3 axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            float sep = MathF.Abs(Vector3.Dot(d, axis)) - Project(a, axis) - Project(b, axis);
            if (sep > margin)
                return 0;
            if (sep > best)
            {
                best = sep;
                bestAxis = axis;
                bestFace = i;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f)
                    continue;
                axis /= MathF.Sqrt(len2);
                float sep = MathF.Abs(Vector3.Dot(d, axis)) - Project(a, axis) - Project(b, axis);
                if (sep > margin)
                    return 0;
                if (sep > best + FaceBias)
                {
                    best = sep;
                    bestAxis = axis;
                    bestFace = -1;
                }
            }
        }
        Vector3 n = Vector3.Dot(d, bestAxis) >= 0f ? bestAxis : -bestAxis;

        Span<ContactPoint> found = stackalloc ContactPoint[16];
        int count = 0;
        if (bestFace >= 0)
        {
            // Corners of each box near the other's face that looks most along the normal.
            count = FaceCorners(b, a, n, margin, found, count, 1f);
            count = FaceCorners(a, b, -n, margin, found, count, -1f);
        }
        if (count == 0)
        {
            Vector3 pb = ClosestOnBox(b, a.center, out _);
            Vector3 pa = ClosestOnBox(a, pb, out _);
            pts[0] = new ContactPoint { normal = n, separation = best, point = (pa + pb) * 0.5f };
            return 1;
        }
        return KeepDeepest(found, count, pts);
    }

    /// <summary>Adds the corners of inc that lie within margin above the face of refBox whose outward normal is nearest faceNormal.</summary>
    static int FaceCorners(in WorldShape refBox, in WorldShape inc, Vector3 faceNormal, float margin, Span<ContactPoint> found, int count, float sign)
    {
        int k = 0;
        float bestDot = -1f;
        for (int i = 0; i < 3; i++)
        {
            float dot = MathF.Abs(Vector3.Dot(refBox.Axis(i), faceNormal));
            if (dot > bestDot)
            {
                bestDot = dot;
                k = i;
            }
        }
        // A face well tilted from the normal is not what the boxes rest on.
        if (bestDot < 0.95f)
            return count;
        Vector3 axisK = refBox.Axis(k);
        Vector3 outward = Vector3.Dot(axisK, faceNormal) >= 0f ? axisK : -axisK;
        int j1 = (k + 1) % 3, j2 = (k + 2) % 3;
        Vector3 axis1 = refBox.Axis(j1), axis2 = refBox.Axis(j2);
        float e1 = refBox.Extent(j1) + FaceTolerance, e2 = refBox.Extent(j2) + FaceTolerance;
        for (int c = 0; c < 8; c++)
        {
            Vector3 v = inc.center
                + inc.axisX * ((c & 1) != 0 ? inc.halfExtents.X : -inc.halfExtents.X)
                + inc.axisY * ((c & 2) != 0 ? inc.halfExtents.Y : -inc.halfExtents.Y)
                + inc.axisZ * ((c & 4) != 0 ? inc.halfExtents.Z : -inc.halfExtents.Z);
            Vector3 rel = v - refBox.center;
            float s = Vector3.Dot(rel, outward) - refBox.Extent(k);
            if (s > margin || MathF.Abs(Vector3.Dot(rel, axis1)) > e1 || MathF.Abs(Vector3.Dot(rel, axis2)) > e2)
                continue;
            if (count == found.Length)
                break;
            // The normal runs from the second box to the first whichever box owns the face; the sign turns
            // the face normal back into that convention.
            Vector3 n = outward * sign;
            found[count++] = new ContactPoint { normal = n, separation = s, point = v - outward * (s * 0.5f) };
        }
        return count;
    }

    static int KeepDeepest(Span<ContactPoint> found, int count, Span<ContactPoint> pts)
    {
        int kept = Math.Min(count, MaxContacts);
        for (int i = 0; i < kept; i++)
        {
            int deepest = i;
            for (int j = i + 1; j < count; j++)
            {
                if (found[j].separation < found[deepest].separation)
                    deepest = j;
            }
            (found[i], found[deepest]) = (found[deepest], found[i]);
            pts[i] = found[i];
        }
        return kept;
    }

    // ---- rays ----

    /// <summary>First entry of a ray (unit direction) into a sphere; a ray that starts inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 m = o - c;
        float b = Vector3.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f || b > 0f)
            return false;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>First entry of a ray into a capsule (a sphere when the segment is a point); a ray that starts inside does not hit.</summary>
    public static bool RayRound(Vector3 o, Vector3 dir, Vector3 p0, Vector3 p1, float r, out float t)
    {
        t = float.PositiveInfinity;
        if ((o - ClosestOnSegment(p0, p1, o)).LengthSquared() <= r * r)
            return false;
        bool hit = false;
        if (RaySphere(o, dir, p0, r, out float ts) && ts < t)
        {
            t = ts;
            hit = true;
        }
        Vector3 ab = p1 - p0;
        float len = ab.Length();
        if (len > Tiny)
        {
            if (RaySphere(o, dir, p1, r, out ts) && ts < t)
            {
                t = ts;
                hit = true;
            }
            Vector3 u = ab / len;
            Vector3 m = o - p0;
            Vector3 dp = dir - u * Vector3.Dot(dir, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float qa = dp.LengthSquared();
            if (qa > Tiny)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = mp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float h = Vector3.Dot(m + dir * tc, u);
                    if (tc >= 0f && h >= 0f && h <= len && tc < t)
                    {
                        t = tc;
                        hit = true;
                    }
                }
            }
        }
        return hit;
    }

    /// <summary>First entry of a ray into an oriented box, with the normal of the face it enters; a ray that starts inside does not hit.</summary>
    public static bool RayBox(Vector3 o, Vector3 dir, in WorldShape box, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        Vector3 lo = box.ToBoxLocal(o);
        Vector3 ld = new(Vector3.Dot(dir, box.axisX), Vector3.Dot(dir, box.axisY), Vector3.Dot(dir, box.axisZ));
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float ei = box.Extent(i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > ei)
                    return false;
                continue;
            }
            float t1 = (-ei - oi) / di, t2 = (ei - oi) / di;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        if (enterAxis < 0 || tMin < 0f)
            return false;
        t = tMin;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }
}
