using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Physics;

public static partial class PhysicsWorld
{
    const int ControllerIterations = 4;

    static readonly List<Collider> controllerObstacles = new();
    static WorldShape[] obstacleShapes = new WorldShape[32];

    /// <summary>Moves a character controller by a displacement and returns whether it ends on walkable ground.</summary>
    /// <remarks>
    /// The move is cut into sub-steps no longer than half the radius, so nothing thinner than that is skipped.
    /// After each sub-step the capsule is pushed out of what it overlaps along the contact normal, and the part
    /// of the remaining motion that runs into that normal is removed: this is the slide. A blocking contact that
    /// is not walkable is stepped over when the capsule, lifted by the step offset, fits.
    /// </remarks>
    internal static bool MoveController(CharacterController cc, Vector3 motion)
    {
        WorldShape start = cc.ComputeShape();
        GatherObstacles(cc, start, motion);
        float cosSlope = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * (MathF.PI / 180f));
        float r = MathF.Max(start.radius, 0.01f);
        float length = motion.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (r * 0.5f)), 1, 64);
        Vector3 step = motion / steps;
        Vector3 offset = Vector3.Zero;
        bool grounded = false;
        bool couldStep = cc.isGrounded;
        Span<ContactPoint> pts = stackalloc ContactPoint[Geometry.MaxContacts];

        for (int s = 0; s < steps; s++)
        {
            Vector3 before = offset;
            offset += step;
            for (int iteration = 0; iteration < ControllerIterations; iteration++)
            {
                if (!Deepest(Translated(start, offset), pts, out ContactPoint contact))
                    break;
                Vector3 n = contact.normal;
                bool walkable = n.Y >= cosSlope;
                Vector3 flat = new(step.X, 0f, step.Z);
                if (!walkable && MathF.Abs(n.Y) < 0.3f && (couldStep || grounded) && cc.stepOffset > 0f && flat != Vector3.Zero
                    && TryStepUp(start, before, flat, cc.stepOffset, pts, out Vector3 stepped))
                {
                    offset = stepped;
                    grounded = true;
                    break;
                }
                offset += n * (-contact.separation + 1e-4f);
                if (walkable)
                    grounded = true;
                float into = Vector3.Dot(step, n);
                if (into < 0f)
                    step -= n * into;
            }
        }

        if (!grounded && motion.Y <= 0f)
        {
            // Standing still on a floor touches it without overlapping it: look a little below.
            float probe = MathF.Max(0.01f, cc.skinWidth * 0.25f);
            if (Deepest(Translated(start, offset - new Vector3(0f, probe, 0f)), pts, out ContactPoint below) && below.normal.Y >= cosSlope)
                grounded = true;
        }
        cc.transform.position += offset;
        controllerObstacles.Clear();
        return grounded;
    }

    static void GatherObstacles(CharacterController cc, in WorldShape start, Vector3 motion)
    {
        controllerObstacles.Clear();
        float grow = motion.Length() + MathF.Max(0f, cc.stepOffset) + MathF.Max(0f, cc.skinWidth) + 0.05f;
        Vector3 lo = Vector3.Min(start.min, start.min + motion) - new Vector3(grow);
        Vector3 hi = Vector3.Max(start.max, start.max + motion) + new Vector3(grow);
        int layer = cc.gameObject.layer;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (ReferenceEquals(c, cc) || c.isTrigger || !c.isActiveAndEnabled || c.transform.IsChildOf(cc.transform))
                continue;
            if (!LayersMeet(layer, c.gameObject.layer) || (ignoredPairs.Count > 0 && ignoredPairs.Contains(new PairKey(cc, c))))
                continue;
            Rigidbody? rb = c.attachedRigidbody;
            if (rb is not null && !rb.detectCollisions)
                continue;
            WorldShape s = c.ComputeShape();
            if (s.min.X > hi.X || s.max.X < lo.X || s.min.Y > hi.Y || s.max.Y < lo.Y || s.min.Z > hi.Z || s.max.Z < lo.Z)
                continue;
            if (controllerObstacles.Count == obstacleShapes.Length)
                Array.Resize(ref obstacleShapes, obstacleShapes.Length * 2);
            obstacleShapes[controllerObstacles.Count] = s;
            controllerObstacles.Add(c);
        }
    }

    /// <summary>The deepest overlap of the capsule with the gathered obstacles.</summary>
    static bool Deepest(in WorldShape capsule, Span<ContactPoint> pts, out ContactPoint deepest)
    {
        deepest = default;
        bool found = false;
        for (int i = 0; i < controllerObstacles.Count; i++)
        {
            if (!capsule.BoundsOverlap(obstacleShapes[i]))
                continue;
            int n = Geometry.Collide(capsule, obstacleShapes[i], 0f, pts);
            for (int k = 0; k < n; k++)
            {
                if (pts[k].separation < 0f && (!found || pts[k].separation < deepest.separation))
                {
                    deepest = pts[k];
                    found = true;
                }
            }
        }
        return found;
    }

    static bool TryStepUp(in WorldShape start, Vector3 before, Vector3 flat, float stepOffset, Span<ContactPoint> pts, out Vector3 result)
    {
        Vector3 lift = new(0f, stepOffset, 0f);
        result = before + lift + flat;
        if (Deepest(Translated(start, before + lift), pts, out _) || Deepest(Translated(start, result), pts, out _))
            return false;
        // Settle back down onto the step's top.
        result -= lift;
        for (int i = 0; i < ControllerIterations; i++)
        {
            if (!Deepest(Translated(start, result), pts, out ContactPoint c))
                break;
            if (c.normal.Y <= 0.3f)
                return false;
            result += c.normal * (-c.separation + 1e-4f);
        }
        return true;
    }

    static WorldShape Translated(in WorldShape s, Vector3 d)
    {
        WorldShape t = s;
        t.center += d;
        t.p0 += d;
        t.p1 += d;
        t.min += d;
        t.max += d;
        return t;
    }
}
