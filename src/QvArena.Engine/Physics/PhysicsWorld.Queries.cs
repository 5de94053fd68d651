using System.Numerics;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.Physics;

public static partial class PhysicsWorld
{
    const int MaxTraceSteps = 64;
    const float TraceTolerance = 1e-4f;

    /// <summary>The nearest collider a ray enters within maxDistance; a collider the ray starts inside is not reported.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, 0f, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether a ray enters any collider within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, 0f, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(ray.origin, 0f, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first collider a sphere meets when swept along a direction; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, MathF.Max(0f, radius), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Fills results (cleared first) with the colliders that overlap a sphere; returns their count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        WorldShape probe = WorldShape.Sphere(position, MathF.Max(0f, radius));
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (Queryable(c, layerMask, queryTriggerInteraction) && Geometry.Overlap(probe, c.ComputeShape()))
                results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The colliders that overlap a sphere, as a new array: convenient, but not for per-frame use.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Writes the colliders that overlap a sphere into results, up to its length; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int count = 0;
        WorldShape probe = WorldShape.Sphere(position, MathF.Max(0f, radius));
        for (int i = 0; i < colliders.Count && count < results.Length; i++)
        {
            Collider c = colliders[i];
            if (Queryable(c, layerMask, queryTriggerInteraction) && Geometry.Overlap(probe, c.ComputeShape()))
                results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether any collider overlaps a sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        WorldShape probe = WorldShape.Sphere(position, MathF.Max(0f, radius));
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (Queryable(c, layerMask, queryTriggerInteraction) && Geometry.Overlap(probe, c.ComputeShape()))
                return true;
        }
        return false;
    }

    static bool Queryable(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0)
            return false;
        if (c.isTrigger)
        {
            bool hitTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
            if (!hitTriggers)
                return false;
        }
        Rigidbody? rb = c.attachedRigidbody;
        return rb is null || rb.detectCollisions;
    }

    /// <summary>Sweeps a sphere (a ray when the radius is zero) and keeps the nearest hit.</summary>
    static bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        Vector3 dir = Vector3.SafeNormalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f))
            return false;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Queryable(c, layerMask, q))
                continue;
            WorldShape s = c.ComputeShape();
            if (!SweptBoundsHit(origin, dir, radius, best, s))
                continue;
            if (CastShape(origin, radius, dir, best, s, out float t, out Vector3 point, out Vector3 normal) && t <= best)
            {
                best = t;
                found = true;
                hit = new RaycastHit { point = point, normal = normal, distance = t, collider = c };
            }
        }
        return found;
    }

    /// <summary>A cheap slab test of the sweep against the shape's bounds grown by the sphere's radius.</summary>
    static bool SweptBoundsHit(Vector3 o, Vector3 d, float radius, float maxDistance, in WorldShape s)
    {
        Vector3 lo = s.min - new Vector3(radius), hi = s.max + new Vector3(radius);
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float di = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float l = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float h = axis == 0 ? hi.X : axis == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < l || oi > h)
                    return false;
                continue;
            }
            float t1 = (l - oi) / di, t2 = (h - oi) / di;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        return true;
    }

    static bool CastShape(Vector3 o, float radius, Vector3 d, float limit, in WorldShape s, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        if (s.kind != ShapeKind.Box)
        {
            // A sphere swept against a sphere or capsule is a ray against the same shape grown by its radius.
            if (!Geometry.RayRound(o, d, s.p0, s.p1, s.radius + radius, out t))
                return false;
            Vector3 centre = o + d * t;
            Vector3 axisPoint = Geometry.ClosestOnSegment(s.p0, s.p1, centre);
            normal = Vector3.SafeNormalize(centre - axisPoint);
            point = axisPoint + normal * s.radius;
            return true;
        }
        if (radius <= 0f)
        {
            if (!Geometry.RayBox(o, d, s, out t, out normal))
                return false;
            point = o + d * t;
            return true;
        }
        // A sphere against a box: march by the exact distance to the box, which can never step past it.
        t = 0f;
        Vector3 q = Geometry.ClosestOnBox(s, o, out bool inside);
        if (inside || (o - q).Length() <= radius)
            return false;
        for (int step = 0; step < MaxTraceSteps; step++)
        {
            Vector3 c = o + d * t;
            q = Geometry.ClosestOnBox(s, c, out _);
            float gap = (c - q).Length() - radius;
            if (gap <= TraceTolerance)
            {
                normal = Vector3.SafeNormalize(c - q);
                point = q;
                return true;
            }
            t += gap;
            if (t > limit)
                return false;
        }
        return false;
    }
}
