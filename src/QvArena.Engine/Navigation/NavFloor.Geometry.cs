using System.Numerics;

namespace QvArena.Engine.Navigation;

// Flat geometry of the floor, in (x, z) pairs. "Clearance" is how far a point must stay from every closed shape
// and inside the rim: 0 for sampling, the agent's radius for agents, so an agent's whole disc stays on the floor.
public sealed partial class NavFloor
{
    // Points closer than this to a boundary count as on it; pushes land exactly on the boundary.
    internal const float Tolerance = 1e-3f;

    internal Vector2 flatCentre => new(centre.X, centre.Z);

    internal static float SignedDistance(in Blocker b, Vector2 p)
    {
        Vector2 d = p - b.centre;
        if (b.kind == ShapeKind.Circle)
            return d.Length() - b.radius;
        Vector2 local = ToLocal(b, d);
        Vector2 q = Vector2.Abs(local) - b.halfSize;
        float outside = Vector2.Max(q, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside;
    }

    // The direction in which the signed distance grows fastest: the way out of the shape.
    static Vector2 Gradient(in Blocker b, Vector2 p)
    {
        Vector2 d = p - b.centre;
        if (b.kind == ShapeKind.Circle)
        {
            float length = d.Length();
            // At the exact centre any way out is as short as any other; pick one that does not depend on rounding.
            return length > 1e-6f ? d / length : new Vector2(1f, 0f);
        }
        Vector2 local = ToLocal(b, d);
        Vector2 q = Vector2.Abs(local) - b.halfSize;
        Vector2 g;
        if (q.X > 0f || q.Y > 0f)
        {
            g = new Vector2(MathF.Max(q.X, 0f) * Sign(local.X), MathF.Max(q.Y, 0f) * Sign(local.Y));
            g = Vector2.Normalize(g);
        }
        else
        {
            g = q.X > q.Y ? new Vector2(Sign(local.X), 0f) : new Vector2(0f, Sign(local.Y));
        }
        return ToWorld(b, g);
    }

    static float Sign(float f) => f >= 0f ? 1f : -1f;

    // A positive yaw turns local +z toward world +x (left-handed, y up), so local x lies along (cos, -sin).
    static Vector2 ToLocal(in Blocker b, Vector2 d) => new(d.X * b.cos - d.Y * b.sin, d.X * b.sin + d.Y * b.cos);

    static Vector2 ToWorld(in Blocker b, Vector2 l) => new(l.X * b.cos + l.Y * b.sin, -l.X * b.sin + l.Y * b.cos);

    internal bool IsWalkable(Vector2 p, float clearance)
    {
        float reach = radius - clearance + Tolerance;
        if (reach < 0f || Vector2.DistanceSquared(p, flatCentre) > reach * reach)
            return false;
        for (int i = 0; i < blockers.Count; i++)
        {
            if (SignedDistance(blockers[i], p) < clearance - Tolerance)
                return false;
        }
        return true;
    }

    /// <summary>Moves p onto the walkable area and removes the part of v that pushes into what it touched.</summary>
    internal void Resolve(ref Vector2 p, ref Vector2 v, float clearance)
    {
        // A few passes settle a point wedged between two shapes or a shape and the rim.
        for (int pass = 0; pass < 3; pass++)
        {
            bool moved = false;
            for (int i = 0; i < blockers.Count; i++)
            {
                Blocker b = blockers[i];
                float sd = SignedDistance(b, p);
                if (sd >= clearance)
                    continue;
                Vector2 n = Gradient(b, p);
                p += n * (clearance - sd);
                float into = Vector2.Dot(v, n);
                if (into < 0f)
                    v -= n * into;
                moved = true;
            }
            moved |= ClampToRim(ref p, ref v, clearance);
            if (!moved)
                return;
        }
    }

    bool ClampToRim(ref Vector2 p, ref Vector2 v, float clearance)
    {
        float reach = MathF.Max(radius - clearance, 0f);
        Vector2 c = flatCentre;
        Vector2 d = p - c;
        float length = d.Length();
        if (length <= reach)
            return false;
        Vector2 n = length > 1e-6f ? d / length : new Vector2(1f, 0f);
        p = c + n * reach;
        float outward = Vector2.Dot(v, n);
        if (outward > 0f)
            v -= n * outward;
        return true;
    }

    /// <summary>The walkable point nearest to p for the given clearance; false when the floor has none.</summary>
    internal bool Nearest(Vector2 p, float clearance, out Vector2 nearest)
    {
        nearest = p;
        if (IsWalkable(p, clearance))
            return true;
        if (radius - clearance < 0f)
            return false;

        // Candidates: out of each shape by its shortest way, and in through the rim, each relaxed against the
        // other shapes. That is exact for shapes apart from each other; where shapes overlap, the samples of
        // the boundaries below catch the corners the pushes miss.
        bool found = false;
        float best = float.PositiveInfinity;
        Vector2 zero = Vector2.Zero;
        for (int i = -1; i < blockers.Count; i++)
        {
            Vector2 q = p;
            if (i >= 0)
            {
                Blocker b = blockers[i];
                float sd = SignedDistance(b, q);
                if (sd >= clearance)
                    continue;
                q += Gradient(b, q) * (clearance - sd);
            }
            Resolve(ref q, ref zero, clearance);
            Consider(q, p, clearance, ref found, ref best, ref nearest);
        }
        if (found)
            return true;

        const int RimSamples = 96;
        float reach = radius - clearance;
        for (int k = 0; k < RimSamples; k++)
        {
            float a = k * (MathF.Tau / RimSamples);
            Consider(flatCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach, p, clearance, ref found, ref best, ref nearest);
        }
        const int ShapeSamples = 48;
        for (int i = 0; i < blockers.Count; i++)
        {
            Blocker b = blockers[i];
            float around = b.kind == ShapeKind.Circle ? b.radius : b.halfSize.Length();
            for (int k = 0; k < ShapeSamples; k++)
            {
                float a = k * (MathF.Tau / ShapeSamples);
                Vector2 q = b.centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * around;
                float sd = SignedDistance(b, q);
                q += Gradient(b, q) * (clearance - sd);
                Consider(q, p, clearance, ref found, ref best, ref nearest);
            }
        }
        return found;
    }

    void Consider(Vector2 candidate, Vector2 from, float clearance, ref bool found, ref float best, ref Vector2 nearest)
    {
        if (!IsWalkable(candidate, clearance))
            return;
        float d = Vector2.DistanceSquared(candidate, from);
        if (d < best)
        {
            best = d;
            nearest = candidate;
            found = true;
        }
    }

    /// <summary>True when a disc of radius clearance can slide from a to b without touching a closed shape.</summary>
    /// <remarks>The rim needs no test: the disc is convex, so a segment between two walkable points stays inside it.</remarks>
    internal bool SegmentClear(Vector2 a, Vector2 b, float clearance)
    {
        float limit = clearance - Tolerance;
        for (int i = 0; i < blockers.Count; i++)
        {
            if (SegmentDistance(blockers[i], a, b) < limit)
                return false;
        }
        return true;
    }

    static float SegmentDistance(in Blocker s, Vector2 a, Vector2 b)
    {
        if (s.kind == ShapeKind.Circle)
            return PointSegmentDistance(s.centre, a, b) - s.radius;

        Vector2 la = ToLocal(s, a - s.centre);
        Vector2 lb = ToLocal(s, b - s.centre);
        if (SegmentHitsBox(la, lb, s.halfSize))
            return -1f;
        // Apart from a convex box, the closest pair has an end of the segment or a corner of the box in it.
        Vector2 h = s.halfSize;
        float d = MathF.Min(BoxOutsideDistance(la, h), BoxOutsideDistance(lb, h));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(h.X, h.Y), la, lb));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(-h.X, h.Y), la, lb));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(h.X, -h.Y), la, lb));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(-h.X, -h.Y), la, lb));
        return d;
    }

    static float BoxOutsideDistance(Vector2 local, Vector2 half) => Vector2.Max(Vector2.Abs(local) - half, Vector2.Zero).Length();

    // Slab clipping: the segment meets the box when the parameter ranges inside both slabs overlap.
    static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 half)
    {
        float t0 = 0f, t1 = 1f;
        Vector2 d = b - a;
        return Clip(-d.X, a.X + half.X, ref t0, ref t1) && Clip(d.X, half.X - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y + half.Y, ref t0, ref t1) && Clip(d.Y, half.Y - a.Y, ref t0, ref t1);
    }

    static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f)
            return q >= 0f;
        float r = q / p;
        if (p < 0f)
        {
            if (r > t1)
                return false;
            if (r > t0)
                t0 = r;
        }
        else
        {
            if (r < t0)
                return false;
            if (r < t1)
                t1 = r;
        }
        return true;
    }

    internal static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
