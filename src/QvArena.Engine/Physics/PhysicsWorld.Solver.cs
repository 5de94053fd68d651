/*
 * Advances the rigid bodies by one step with an impulse solver. Bodies that may move get a slot in
 * solverBodies; gravity, damping and axis locks are applied to the copies there, and those speeds
 * widen the collider bounds from which the sweep lists candidate pairs. Solid candidates become
 * contacts, repeated passes over the contacts adjust the slot velocities, and the result is
 * written back to the bodies and transforms. The stages share static buffers and solverIndex
 * values, so they have to run in this order: PrepareBodies, PrepareMass, BroadPhase, NarrowPhase,
 * SolveVelocities, Integrate. A solverIndex of -1 marks something the solver does not move.
 */
using System.Numerics;

namespace QvArena.Engine.Physics;

public static partial class PhysicsWorld
{
    /// <summary>
    /// Full passes over the contact list per step. Solving one contact disturbs its neighbours, so
    /// stacks need several passes to settle; the cost grows in proportion.
    /// </summary>
    const int VelocityIterations = 10;
    /// <summary>
    /// One coefficient for all contacts. Each tangent direction is clamped on its own, so a
    /// diagonal slide can meet up to about 0.85 times the normal impulse, not 0.6.
    /// </summary>
    const float Friction = 0.6f;

    /// <summary>Overlap left alone, so that resting contacts do not buzz.</summary>
    const float Slop = 0.005f;

    /// <summary>Share of an overlap removed per step; more pushes out faster but adds bounce.</summary>
    const float Baumgarte = 0.2f;

    // Sized for a crowded arena up front, so the first busy moment of a match does not grow them.
    static readonly List<Collider> stepColliders = new(256);
    /// <summary>
    /// Pairs are indexes into stepColliders, not sorted slots, so they hold only as long as that
    /// list is unchanged.
    /// </summary>
    static readonly List<(int a, int b)> candidates = new(1024);
    static readonly List<(Collider a, Collider b)> triggerCandidates = new(512);
    static readonly List<SolidPair> solidPairs = new(128);
    /// <summary>
    /// Only the first solverBodyCount entries are live. Growing replaces the array, so it must not
    /// happen while a ref into it is held.
    /// </summary>
    static SolverBody[] solverBodies = new SolverBody[16];
    static int solverBodyCount;
    static SolverContact[] contacts = new SolverContact[64];
    static int contactCount;
    /// <summary>
    /// wideMin, wideMax and reach are indexed like stepColliders, while sortKeys and sortOrder are
    /// indexed by sorted slot; sortOrder maps a slot back to a collider index.
    /// </summary>
    static Vector3[] wideMin = new Vector3[64];
    static Vector3[] wideMax = new Vector3[64];
    static float[] reach = new float[64];
    static float[] sortKeys = new float[64];
    static int[] sortOrder = new int[64];

    /// <summary>Picks the bodies that move this step; sleeping ones wake when something gave them a velocity.</summary>
    static void PrepareBodies()
    {
        solverBodyCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            // Cleared before the skips below, so that a body left out this step cannot keep a slot
            // number from the last one.
            rb.solverIndex = -1;
            if (rb.destroyRequested || rb.isKinematic || !rb.gameObject.activeInHierarchy)
                continue;
            if (rb.sleeping)
            {
                if (rb.velocity == Vector3.Zero && rb.angularVelocity == Vector3.Zero)
                    continue;
                rb.sleeping = false;
                rb.restSteps = 0;
            }
            if (solverBodyCount == solverBodies.Length)
                EnsureSolverBodies(solverBodyCount + 1);
            solverBodies[solverBodyCount] = new SolverBody { body = rb };
            rb.solverIndex = solverBodyCount++;
        }
    }

    /// <summary>
    /// Fills the slots made by PrepareBodies. It reads each primary collider's stored shape, so the
    /// shapes must be up to date for this step. The Rigidbody keeps its old velocities until
    /// Integrate writes the solved ones back.
    /// </summary>
    static void PrepareMass(float dt)
    {
        for (int k = 0; k < solverBodyCount; k++)
        {
            ref SolverBody sb = ref solverBodies[k];
            Rigidbody rb = sb.body;
            Vector3 pos = rb.transform.position;
            Quaternion rot = rb.transform.rotation;
            Collider? primary = PrimaryOf(rb, true);
            // The floor keeps a zero or negative mass from causing a division by zero in the
            // inverse mass and inertia.
            float m = MathF.Max(rb.mass, 1e-4f);
            Vector3 com = rb.HasExplicitCenterOfMass
                ? pos + Vector3.Transform(rb.ExplicitCenterOfMass, rot)
                : primary is not null ? primary.shape.center : pos;

            RigidbodyConstraints f = rb.constraints;
            // World axes: 1 is free, 0 is frozen. FreezePositionY gives (1, 0, 1), which zeroes
            // both the starting Y velocity and the Y inverse mass, so no contact impulse can move
            // the body along Y.
            Vector3 moveMask = new(
                (f & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
                (f & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
                (f & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
            Vector3 turnMask = new(
                (f & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
                (f & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
                (f & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

            // A body with no usable collider turns like a sphere of radius 0.5 around its centre
            // of mass.
            Mat3 inertia = primary is not null ? InverseInertia(primary.shape, m) : InverseInertia(WorldShape.Sphere(com, 0.5f), m);
            // Multiplying by the row's own component and by the whole mask clears both the row and
            // the column of a frozen axis. The matrix stays symmetric, and an impulse about a
            // frozen axis cannot leak into spin about the free ones.
            inertia.row0 *= turnMask.X * turnMask;
            inertia.row1 *= turnMask.Y * turnMask;
            inertia.row2 *= turnMask.Z * turnMask;

            Vector3 v = rb.velocity;
            Vector3 w = rb.angularVelocity;
            if (rb.useGravity)
                v += gravity * dt;
            // Implicit damping: stable for any drag and step, and never reverses the motion.
            v *= 1f / (1f + MathF.Max(0f, rb.drag) * dt);
            w *= 1f / (1f + MathF.Max(0f, rb.angularDrag) * dt);

            sb.velocity = v * moveMask;
            sb.angularVelocity = w * turnMask;
            sb.centerOfMass = com;
            sb.rotation = rot;
            // Kept in the body's local frame, so Integrate can find the transform's position again
            // after the body has turned around its centre of mass.
            sb.comOffset = Vector3.Transform(com - pos, Quaternion.Inverse(rot));
            sb.inverseMass = moveMask / m;
            sb.inverseInertia = inertia;
            sb.turnMask = turnMask;
        }
    }

    /// <summary>The collider that gives a body its centre and inertia: its first solid one, else its first trigger.</summary>
    static Collider? PrimaryOf(Rigidbody rb, bool inStep)
    {
        Collider? c = rb.primaryCollider;
        if (c is not null && c.registryIndex >= 0 && c.isActiveAndEnabled && (!inStep || ReferenceEquals(c.stepBody, rb)))
            return c;
        // During a step there is no component search: null makes PrepareMass fall back to the
        // transform position and the default sphere. Outside a step the body's own object is
        // searched first, then its children.
        if (inStep)
            return null;
        return rb.GetComponent<Collider>() ?? rb.GetComponentInChildren<Collider>();
    }

    /// <summary>
    /// Computes the shape afresh, since the stored one dates from a step and the transform may have
    /// changed since.
    /// </summary>
    internal static Vector3 AutomaticCenterOfMass(Rigidbody rb)
    {
        Collider? c = PrimaryOf(rb, false);
        return c is not null ? c.ComputeShape().center : rb.transform.position;
    }

    /// <summary>
    /// Turns a world-space torque into angular acceleration. Rotation constraints are not applied
    /// here; PrepareMass masks frozen axes when the step begins.
    /// </summary>
    internal static Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        Collider? c = PrimaryOf(rb, false);
        float m = MathF.Max(rb.mass, 1e-4f);
        Mat3 inertia = InverseInertia(c is not null ? c.ComputeShape() : WorldShape.Sphere(rb.transform.position, 0.5f), m);
        return inertia.Transform(torque);
    }

    /// <summary>Inverse inertia of a solid shape of mass m; a capsule counts as the box around it.</summary>
    static Mat3 InverseInertia(in WorldShape s, float m)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
            {
                // A solid sphere has inertia 0.4 m r²: mass 1 and radius 0.5 give 0.1, so the
                // inverse is 10 about each axis. The radius floor keeps that inverse finite.
                float r = MathF.Max(s.radius, 0.01f);
                float inv = 1f / (0.4f * m * r * r);
                return Mat3.FromAxes(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(inv));
            }
            case ShapeKind.Capsule:
            {
                Vector3 axis = s.p1 - s.p0;
                float len = axis.Length();
                Vector3 u = axis / len;
                // The box is as wide as the capsule's diameter and as long as its segment plus
                // both caps. With mass 12, radius 0.5 and segment length 1, width is 1 and length
                // 2, giving inertia 5 across and 2 along.
                float width = MathF.Max(2f * s.radius, 0.01f);
                float length = len + width;
                float across = m / 12f * (length * length + width * width);
                float along = m / 12f * (2f * width * width);
                // Crossing with a world axis that is not nearly parallel to u keeps the product
                // well away from zero length, so it can be normalised.
                Vector3 p1 = Vector3.Normalize(Vector3.Cross(u, MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
                Vector3 p2 = Vector3.Cross(u, p1);
                return Mat3.FromAxes(p1, u, p2, new Vector3(1f / across, 1f / along, 1f / across));
            }
            default:
            {
                // The floor keeps a flat box from having zero inertia about an axis. Mass 12 and
                // size (1, 2, 3) give inertia (13, 10, 5).
                Vector3 size = Vector3.Max(s.halfExtents * 2f, new Vector3(0.01f));
                Vector3 sq = size * size;
                Vector3 i = new(m / 12f * (sq.Y + sq.Z), m / 12f * (sq.X + sq.Z), m / 12f * (sq.X + sq.Y));
                return Mat3.FromAxes(s.axisX, s.axisY, s.axisZ, Vector3.One / i);
            }
        }
    }

    // A dynamic body slower than these for SleepSteps steps in a row (two seconds of fixed steps; a box balanced on an edge must get the time to start toppling) goes to sleep:
    // bodies at rest (a weapon on the floor, a fallen enemy) then cost the solver nothing until something moves them.
    const float SleepSpeed = 0.02f;
    const float SleepSpin = 0.05f;
    const int SleepSteps = 100;

    static bool IsSleeper(Collider c) => c.stepBody is { sleeping: true, isKinematic: false };

    /// <summary>
    /// Moving dynamic bodies are not listed here: they hold a solver slot, and NarrowPhase wakes a
    /// sleeper they hit by another path.
    /// </summary>
    static bool IsWaker(Collider c) => c.stepBody is { isKinematic: true } || c is CharacterController;

    static bool MayWake(int flagsA, int flagsB)
        => ((flagsA & FlagSleeper) != 0 && (flagsB & FlagWaker) != 0) || ((flagsB & FlagSleeper) != 0 && (flagsA & FlagWaker) != 0);

    /// <summary>
    /// Gives the body no solver slot, so it starts moving only when PrepareBodies next runs.
    /// Without the reset, a high rest count could send it back to sleep on its first slow step.
    /// </summary>
    static void Wake(Rigidbody rb)
    {
        rb.sleeping = false;
        rb.restSteps = 0;
    }

    static void EnsureSolverBodies(int n)
    {
        if (solverBodies.Length < n)
            Array.Resize(ref solverBodies, Math.Max(n, solverBodies.Length * 2));
    }

    /// <summary>
    /// Only wideMin's length is tested, so the arrays here must share one size and grow together; a
    /// new per-collider array belongs in this list. Resizing keeps the contents, which lastOrder
    /// relies on.
    /// </summary>
    static void EnsureColliderArrays(int n)
    {
        if (wideMin.Length >= n)
            return;
        int size = Math.Max(n, wideMin.Length * 2);
        Array.Resize(ref wideMin, size);
        Array.Resize(ref wideMax, size);
        Array.Resize(ref reach, size);
        Array.Resize(ref sortKeys, size);
        Array.Resize(ref sortOrder, size);
        Array.Resize(ref sortedMin, size);
        Array.Resize(ref sortedMax, size);
        Array.Resize(ref sortedLayerBit, size);
        Array.Resize(ref sortedMeets, size);
        Array.Resize(ref sortedBody, size);
        Array.Resize(ref sortedFlags, size);
        Array.Resize(ref lastOrder, size);
    }

    // Per sorted slot: what the sweep needs to drop a pair that the narrow phase would drop anyway.
    static Vector3[] sortedMin = new Vector3[64];
    static Vector3[] sortedMax = new Vector3[64];
    static int[] sortedLayerBit = new int[64];
    static int[] sortedMeets = new int[64];
    static int[] sortedBody = new int[64];
    static byte[] sortedFlags = new byte[64];

    // Last step's sorted order: colliders barely move between steps, so it is nearly sorted already.
    static Collider?[] lastOrder = new Collider?[64];
    static int lastOrderCount;

    const byte FlagTrigger = 1;
    const byte FlagBodyOrController = 2;
    const byte FlagMoving = 4;
    // A sleeping dynamic body, and what may wake it by touch: a kinematic body or a character controller.
    const byte FlagSleeper = 8;
    const byte FlagWaker = 16;

    /// <summary>Sort-and-sweep along x over bounds widened by how far each moving collider can travel this step.</summary>
    /// <remarks>
    /// Pairs on the same body, on layers that do not meet, of two unmoving solids, or of a trigger with nothing
    /// that has a body or controller never get past the narrow phase, so the sweep drops them before they are listed.
    /// </remarks>
    static void BroadPhase(float dt)
    {
        int n = stepColliders.Count;
        EnsureColliderArrays(n);
        for (int i = 0; i < n; i++)
        {
            Collider c = stepColliders[i];
            float r = 0f;
            if (c.solverIndex >= 0)
            {
                ref SolverBody sb = ref solverBodies[c.solverIndex];
                // Half the diagonal of the bounds serves as the lever arm that turns spin into
                // surface speed. Without spin, speed 10 and dt 0.02 give a reach of 0.2 plus
                // ContactOffset.
                float spin = sb.angularVelocity.Length() * (c.shape.max - c.shape.min).Length() * 0.5f;
                r = (sb.velocity.Length() + spin) * dt + ContactOffset;
            }
            reach[i] = r;
            wideMin[i] = c.shape.min - new Vector3(r);
            wideMax[i] = c.shape.max + new Vector3(r);
        }

        // Seeds the order from last step, then appends newcomers. sortStamp lets each collider in
        // only once: if the last order was C, A, B and now B is gone and D is new, the seed is C,
        // A, D.
        int m = 0;
        for (int k = 0; k < lastOrderCount; k++)
        {
            Collider? c = lastOrder[k];
            if (c is not null && c.stepStamp == stamp && c.sortStamp != stamp)
            {
                c.sortStamp = stamp;
                sortOrder[m++] = c.stepIndex;
            }
        }
        for (int i = 0; i < n; i++)
        {
            Collider c = stepColliders[i];
            if (c.sortStamp != stamp)
            {
                c.sortStamp = stamp;
                sortOrder[m++] = i;
            }
        }
        for (int s = 0; s < n; s++)
            sortKeys[s] = wideMin[sortOrder[s]].X;
        // Stable insertion sort: linear on the nearly sorted order, and ties keep the order they had.
        for (int s = 1; s < n; s++)
        {
            float key = sortKeys[s];
            int item = sortOrder[s];
            int t = s - 1;
            while (t >= 0 && sortKeys[t] > key)
            {
                sortKeys[t + 1] = sortKeys[t];
                sortOrder[t + 1] = sortOrder[t];
                t--;
            }
            sortKeys[t + 1] = key;
            sortOrder[t + 1] = item;
        }
        for (int s = 0; s < n; s++)
        {
            int i = sortOrder[s];
            Collider c = stepColliders[i];
            lastOrder[s] = c;
            sortedMin[s] = wideMin[i];
            sortedMax[s] = wideMax[i];
            sortedLayerBit[s] = 1 << c.stepLayer;
            sortedMeets[s] = layerMasks[c.stepLayer];
            sortedBody[s] = c.stepBody is not null ? c.stepBody.GetInstanceID() : 0;
            sortedFlags[s] = (byte)((c.isTrigger ? FlagTrigger : 0) | (HasBodyOrController(c) ? FlagBodyOrController : 0) | (c.solverIndex >= 0 ? FlagMoving : 0)
                | (IsSleeper(c) ? FlagSleeper : 0) | (IsWaker(c) ? FlagWaker : 0));
        }
        // Clears the tail so that colliders no longer in the step are not kept alive by this
        // array.
        for (int k = n; k < lastOrderCount; k++)
            lastOrder[k] = null;
        lastOrderCount = n;

        candidates.Clear();
        for (int s = 0; s < n; s++)
        {
            float maxX = sortedMax[s].X;
            Vector3 lo = sortedMin[s], hi = sortedMax[s];
            int meets = sortedMeets[s], body = sortedBody[s];
            byte flags = sortedFlags[s];
            for (int t = s + 1; t < n; t++)
            {
                // Keys rise along the slots, so once one box starts past maxX, the later ones do
                // too. For a box ending at 2, starts of 1 and 2 are tested and 2.5 ends the loop.
                if (sortKeys[t] > maxX)
                    break;
                // Body 0 means no body, so two colliders without one are not mistaken for parts of
                // the same body.
                if ((meets & sortedLayerBit[t]) == 0 || (body != 0 && body == sortedBody[t]))
                    continue;
                int both = flags | sortedFlags[t];
                if ((both & FlagTrigger) != 0 ? (both & FlagBodyOrController) == 0 : (both & FlagMoving) == 0 && !MayWake(flags, sortedFlags[t]))
                    continue;
                if (lo.Y <= sortedMax[t].Y && hi.Y >= sortedMin[t].Y && lo.Z <= sortedMax[t].Z && hi.Z >= sortedMin[t].Z)
                    candidates.Add((sortOrder[s], sortOrder[t]));
            }
        }
    }

    /// <summary>Sorts candidate pairs into triggers to test after the move and solid contacts for the solver.</summary>
    static void NarrowPhase(float dt)
    {
        triggerCandidates.Clear();
        solidPairs.Clear();
        contactCount = 0;
        // One buffer serves all pairs and is overwritten by each, so AddContacts has to copy out
        // what it keeps.
        Span<ContactPoint> pts = stackalloc ContactPoint[Geometry.MaxContacts];
        for (int k = 0; k < candidates.Count; k++)
        {
            var (i, j) = candidates[k];
            Collider a = stepColliders[i], b = stepColliders[j];
            if (ReferenceEquals(a.gameObject, b.gameObject))
                continue;
            if (a.stepBody is not null && ReferenceEquals(a.stepBody, b.stepBody))
                continue;
            if (!PairAllowed(a, b))
                continue;
            if (a.isTrigger || b.isTrigger)
            {
                if (HasBodyOrController(a) || HasBodyOrController(b))
                    triggerCandidates.Add((a, b));
                continue;
            }
            if (a.solverIndex < 0 && b.solverIndex < 0)
            {
                // Two colliders that don't move in the solver: only a kinematic or controller touching a sleeper matters.
                Collider? sleeper = IsSleeper(a) && IsWaker(b) ? a : IsSleeper(b) && IsWaker(a) ? b : null;
                // Neither collider has a solver slot, so both reaches are 0 and no travel margin
                // is added.
                if (sleeper is not null && Geometry.Collide(a.shape, b.shape, reach[i] + reach[j], pts) > 0)
                    Wake(sleeper.stepBody!);
                continue;
            }
            // AddContacts uses the first collider's solverIndex without a check, so the moving one
            // goes first. The summed reach below is the same either way round.
            if (a.solverIndex < 0)
                (a, b) = (b, a);
            int count = Geometry.Collide(a.shape, b.shape, reach[i] + reach[j], pts);
            if (count == 0)
                continue;
            // A moving body that lands on a sleeping one wakes it; this step the sleeper still holds like a wall.
            if (IsSleeper(b))
                Wake(b.stepBody!);
            AddContacts(a, b, pts[..count], dt);
        }
    }

    /// <summary>
    /// Stores one solver contact per point. Collider a must have a solver slot; b may have none and
    /// then acts as immovable. Normal impulses push a along the normal and b against it.
    /// </summary>
    static void AddContacts(Collider a, Collider b, ReadOnlySpan<ContactPoint> pts, float dt)
    {
        int ia = a.solverIndex, ib = b.solverIndex;
        ref SolverBody A = ref solverBodies[ia];
        SolverBody B = ib >= 0 ? solverBodies[ib] : default;
        Vector3 relative = Vector3.Zero;
        for (int p = 0; p < pts.Length; p++)
        {
            if (contactCount == contacts.Length)
                Array.Resize(ref contacts, contacts.Length * 2);
            ContactPoint cp = pts[p];
            Vector3 n = cp.normal;
            // Builds two friction directions at right angles to the normal. The helper axis
            // switches when the normal is nearly vertical: (0, 1, 0) is crossed with X, giving t1
            // = (0, 0, -1) and t2 = (-1, 0, 0).
            Vector3 t1 = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            t1 = Vector3.Normalize(t1);
            Vector3 t2 = Vector3.Cross(n, t1);
            Vector3 rA = cp.point - A.centerOfMass;
            Vector3 rB = ib >= 0 ? cp.point - B.centerOfMass : Vector3.Zero;
            ref SolverContact c = ref contacts[contactCount++];
            c = new SolverContact
            {
                bodyA = ia,
                bodyB = ib,
                normal = n,
                tangent1 = t1,
                tangent2 = t2,
                offsetA = rA,
                offsetB = rB,
                separation = cp.separation,
                normalMass = EffectiveMass(A, ib >= 0, B, rA, rB, n),
                tangentMass1 = EffectiveMass(A, ib >= 0, B, rA, rB, t1),
                tangentMass2 = EffectiveMass(A, ib >= 0, B, rA, rB, t2),
            };
            // The pair's relative velocity is taken at its first point and before solving, so it
            // holds the approach speed, not the speed left after the impact.
            if (p == 0)
            {
                relative = A.velocity + Vector3.Cross(A.angularVelocity, rA);
                if (ib >= 0)
                    relative -= B.velocity + Vector3.Cross(B.angularVelocity, rB);
            }
        }
        solidPairs.Add(new SolidPair { a = a, b = b, relativeVelocity = relative });
    }

    /// <summary>
    /// The impulse along dir that changes the relative speed at the point by 1. A body of mass 2
    /// pushed through its centre against a wall gives 2; two such bodies give 1. If locks leave no
    /// give along dir, 0 turns the impulse off.
    /// </summary>
    static float EffectiveMass(in SolverBody a, bool hasB, in SolverBody b, Vector3 rA, Vector3 rB, Vector3 dir)
    {
        Vector3 ra = Vector3.Cross(rA, dir);
        float k = Vector3.Dot(dir, a.inverseMass * dir) + Vector3.Dot(ra, a.inverseInertia.Transform(ra));
        if (hasB)
        {
            Vector3 rb = Vector3.Cross(rB, dir);
            k += Vector3.Dot(dir, b.inverseMass * dir) + Vector3.Dot(rb, b.inverseInertia.Transform(rb));
        }
        return k > 1e-9f ? 1f / k : 0f;
    }

    static void SolveVelocities(float dt)
    {
        // Turns distances into speeds, so dt must be above zero. With dt 0.02, a gap of 0.01
        // allows a closing speed of 0.5, and an overlap of 0.025 asks for 0.2 × 0.02 / 0.02 = 0.2
        // outwards.
        float invDt = 1f / dt;
        for (int iteration = 0; iteration < VelocityIterations; iteration++)
        {
            for (int k = 0; k < contactCount; k++)
            {
                ref SolverContact c = ref contacts[k];
                ref SolverBody A = ref solverBodies[c.bodyA];
                bool hasB = c.bodyB >= 0;
                // Without a second body B is just an alias of A, since a ref must point somewhere;
                // hasB keeps it from being read or written.
                ref SolverBody B = ref hasB ? ref solverBodies[c.bodyB] : ref A;

                // A contact still apart may close its gap this step but no more; an overlap is pushed out a little each step.
                float target = c.separation > 0f ? -c.separation * invDt : Baumgarte * MathF.Max(0f, -c.separation - Slop) * invDt;
                float vn = Vector3.Dot(RelativeVelocity(A, hasB, B, c), c.normal);
                float old = c.normalImpulse;
                // The running total is clamped, not the change, so a later pass can take back an
                // earlier push. From a total of 3, a correction of -5 ends at 0 and applies -3. A
                // contact can push but not pull.
                c.normalImpulse = MathF.Max(0f, old + c.normalMass * (target - vn));
                Apply(ref A, hasB, ref B, c, c.normal * (c.normalImpulse - old));

                // Uses the normal impulse just updated: a total of 10 allows friction from -6 to 6
                // in each tangent direction.
                float limit = Friction * c.normalImpulse;
                Vector3 vr = RelativeVelocity(A, hasB, B, c);
                old = c.tangentImpulse1;
                c.tangentImpulse1 = Math.Clamp(old - c.tangentMass1 * Vector3.Dot(vr, c.tangent1), -limit, limit);
                Apply(ref A, hasB, ref B, c, c.tangent1 * (c.tangentImpulse1 - old));

                // Read again because the first friction impulse may have changed the speed along
                // the second tangent through spin or locked axes.
                vr = RelativeVelocity(A, hasB, B, c);
                old = c.tangentImpulse2;
                c.tangentImpulse2 = Math.Clamp(old - c.tangentMass2 * Vector3.Dot(vr, c.tangent2), -limit, limit);
                Apply(ref A, hasB, ref B, c, c.tangent2 * (c.tangentImpulse2 - old));
            }
        }
    }

    /// <summary>
    /// Velocity of the contact point on a as seen from b; a positive part along the normal means
    /// the two are separating.
    /// </summary>
    static Vector3 RelativeVelocity(in SolverBody a, bool hasB, in SolverBody b, in SolverContact c)
    {
        Vector3 v = a.velocity + Vector3.Cross(a.angularVelocity, c.offsetA);
        if (hasB)
            v -= b.velocity + Vector3.Cross(b.angularVelocity, c.offsetB);
        return v;
    }

    static void Apply(ref SolverBody a, bool hasB, ref SolverBody b, in SolverContact c, Vector3 impulse)
    {
        a.velocity += a.inverseMass * impulse;
        a.angularVelocity += a.inverseInertia.Transform(Vector3.Cross(c.offsetA, impulse));
        if (hasB)
        {
            b.velocity -= b.inverseMass * impulse;
            b.angularVelocity -= b.inverseInertia.Transform(Vector3.Cross(c.offsetB, impulse));
        }
    }

    static void Integrate(float dt)
    {
        for (int k = 0; k < solverBodyCount; k++)
        {
            ref SolverBody sb = ref solverBodies[k];
            Rigidbody rb = sb.body;
            Vector3 w = sb.angularVelocity;
            float maxSpin = MathF.Max(0f, rb.maxAngularVelocity);
            float spin = w.Length();
            // Scales the whole vector, so the axis of spin is kept. The division is sound because
            // spin is above a limit that is at least 0.
            if (spin > maxSpin)
                w *= maxSpin / spin;
            rb.velocity = sb.velocity;
            rb.angularVelocity = w;
            if (sb.velocity.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < SleepSpin * SleepSpin)
            {
                // Counts quiet steps in a row: one faster step after 99 quiet ones starts again
                // from 0.
                if (++rb.restSteps >= SleepSteps)
                    rb.Sleep();
            }
            else
            {
                rb.restSteps = 0;
            }

            // Moves the centre of mass, not the transform, with the velocity that has just been
            // solved.
            Vector3 com = sb.centerOfMass + sb.velocity * dt;
            Quaternion q = sb.rotation;
            if (w != Vector3.Zero)
            {
                // Adds half of w times q times dt, with w in world space, hence on the left. The
                // sum is slightly longer than a unit quaternion, and normalising stops that error
                // from building up and distorting the shapes.
                var spinQ = new Quaternion(w.X, w.Y, w.Z, 0f);
                q = Quaternion.Normalize(q + spinQ * q * (0.5f * dt));
            }
            rb.transform.SetPositionAndRotation(com - Vector3.Transform(sb.comOffset, q), q);
        }
        // Runs after all bodies have moved, so that tests made after the move see moved colliders
        // where they now are.
        for (int i = 0; i < stepColliders.Count; i++)
        {
            Collider c = stepColliders[i];
            if (c.solverIndex >= 0)
                c.shape = c.ComputeShape();
        }
    }
}
