using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Physics;

/// <summary>The physics service: moves rigid bodies, resolves solid contacts, reports trigger and collision contacts, and answers ray, sphere-cast and overlap queries.</summary>
/// <remarks>
/// Each fixed step, after FixedUpdate:
/// 1. pending MovePosition / MoveRotation calls are applied;
/// 2. every enabled collider's world shape is rebuilt, and moving bodies get gravity and damping;
/// 3. a sort-and-sweep over world bounds (widened by each body's motion) finds candidate pairs;
/// 4. solid pairs with a moving body get contact points, found ahead of the motion so that a fast body
///    cannot pass through a thin floor, and a sequential-impulse solver removes approaching velocity with
///    friction and pushes out overlaps gently;
/// 5. bodies are integrated and their shapes rebuilt;
/// 6. triggers and touching solid pairs are compared with the last step's open contacts, and the enter,
///    stay and exit callbacks are delivered (stay only to component types that define it).
/// Approximations: no restitution; no warm starting, so tall stacks settle slowly; kinematic bodies and
/// character controllers count as immovable, unmoving obstacles to dynamic bodies; a body's inertia comes
/// from its first solid collider alone; edge-on-edge box contacts give one point.
/// </remarks>
public static partial class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Solid pairs this close count as touching for collision callbacks.</summary>
    const float ContactOffset = 0.01f;

    static readonly List<Collider> colliders = new();
    static readonly List<Rigidbody> bodies = new();
    static readonly int[] layerMasks = new int[32];
    static readonly HashSet<PairKey> ignoredPairs = new();
    static readonly Dictionary<PairKey, PairState> openPairs = new(512);
    static readonly List<PairKey> closedKeys = new(256);
    static readonly List<ContactEvent> events = new(512);
    static readonly Action<float> stepAction = Step;
    static int stamp;

    internal static int ColliderCount => colliders.Count;

    internal static int BodyCount => bodies.Count;

    internal static int OpenPairCount => openPairs.Count;

    internal static int IgnoredPairCount => ignoredPairs.Count;

    /// <summary>The acceleration of bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; }

    /// <summary>Whether queries report triggers when they are asked to use the global setting.</summary>
    public static bool queriesHitTriggers { get; set; }

    /// <summary>Resets the service and puts its step in the physics slot of the frame.</summary>
    internal static void Install()
    {
        colliders.Clear();
        bodies.Clear();
        ignoredPairs.Clear();
        openPairs.Clear();
        closedKeys.Clear();
        events.Clear();
        Array.Fill(layerMasks, -1);
        LayerMask.ResetLayerNames();
        gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        solverBodyCount = 0;
        Array.Clear(lastOrder);
        lastOrderCount = 0;
        World.RemoveSystem(FramePhase.Physics, stepAction);
        World.AddSystem(FramePhase.Physics, stepAction);
    }

    // ---- registration ----

    internal static void Register(Collider c)
    {
        if (c.registryIndex >= 0)
            return;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        // The step's tables are sized as colliders join (for example copies made while a scene loads), not in a step.
        stepColliders.EnsureCapacity(colliders.Count);
        EnsureColliderArrays(colliders.Count);
    }

    internal static void Unregister(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0 || i >= colliders.Count || !ReferenceEquals(colliders[i], c))
            return;
        int last = colliders.Count - 1;
        Collider moved = colliders[last];
        colliders[i] = moved;
        moved.registryIndex = i;
        colliders.RemoveAt(last);
        c.registryIndex = -1;
    }

    internal static void AddBody(Rigidbody rb)
    {
        if (rb.registryIndex >= 0)
            return;
        rb.registryIndex = bodies.Count;
        bodies.Add(rb);
        EnsureSolverBodies(bodies.Count);
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        int i = rb.registryIndex;
        if (i < 0 || i >= bodies.Count || !ReferenceEquals(bodies[i], rb))
            return;
        int last = bodies.Count - 1;
        Rigidbody moved = bodies[last];
        bodies[i] = moved;
        moved.registryIndex = i;
        bodies.RemoveAt(last);
        rb.registryIndex = -1;
    }

    // ---- filters ----

    /// <summary>Switches contacts between two layers off (or back on); it applies to triggers and solid contacts alike.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 < 0 || layer1 > 31 || layer2 < 0 || layer2 > 31)
            return;
        if (ignore)
        {
            layerMasks[layer1] &= ~(1 << layer2);
            layerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerMasks[layer1] |= 1 << layer2;
            layerMasks[layer2] |= 1 << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 >= 0 && layer1 < 32 && layer2 >= 0 && layer2 < 32 && (layerMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>Makes two colliders ignore each other (or meet again), for triggers, solid contacts and the character controller.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null)
            return;
        var key = new PairKey(collider1, collider2);
        if (ignore)
        {
            ignoredPairs.Add(key);
            collider1.hasIgnoredPairs = true;
            collider2.hasIgnoredPairs = true;
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    static readonly List<PairKey> forgotten = new();

    internal static void ForgetIgnoredPairs(Collider c)
    {
        c.hasIgnoredPairs = false;
        int id = c.GetInstanceID();
        foreach (PairKey key in ignoredPairs)
        {
            if (key.low == id || key.high == id)
                forgotten.Add(key);
        }
        for (int i = 0; i < forgotten.Count; i++)
            ignoredPairs.Remove(forgotten[i]);
        forgotten.Clear();
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
        => collider1 is not null && collider2 is not null && ignoredPairs.Contains(new PairKey(collider1, collider2));

    static bool LayersMeet(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    static bool PairAllowed(Collider a, Collider b)
        => LayersMeet(a.stepLayer, b.stepLayer) && (ignoredPairs.Count == 0 || !ignoredPairs.Contains(new PairKey(a, b)));

    static bool Live(Collider c) => c.registryIndex >= 0 && c.isActiveAndEnabled;

    // ---- the step ----

    static void Step(float dt)
    {
        if (dt <= 0f)
            return;
        stamp++;
        ApplyPendingMoves();
        PrepareBodies();
        RefreshColliders();
        PrepareMass(dt);
        BroadPhase(dt);
        NarrowPhase(dt);
        SolveVelocities(dt);
        Integrate(dt);
        DetectContacts();
        CloseStalePairs();
        Dispatch();
    }

    static void ApplyPendingMoves()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.hasMoveRotation)
            {
                rb.hasMoveRotation = false;
                rb.transform.rotation = rb.pendingRotation;
            }
            if (rb.hasMovePosition)
            {
                rb.hasMovePosition = false;
                rb.transform.position = rb.pendingPosition;
            }
        }
    }

    static void RefreshColliders()
    {
        stepColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.isActiveAndEnabled)
                continue;
            Rigidbody? rb = c.CachedAttachedRigidbody();
            if (rb is not null && !rb.detectCollisions)
                continue;
            c.stepStamp = stamp;
            c.stepIndex = stepColliders.Count;
            c.stepBody = rb;
            c.solverIndex = rb is not null ? rb.solverIndex : -1;
            c.stepLayer = c.gameObject.layer;
            c.shape = c.ComputeShape();
            if (rb is not null && (rb.primaryCollider is null || rb.primaryCollider.registryIndex < 0 || (rb.primaryCollider.isTrigger && !c.isTrigger) || !rb.primaryCollider.isActiveAndEnabled))
                rb.primaryCollider = c;
            stepColliders.Add(c);
        }
    }

    static bool HasBodyOrController(Collider c) => c.stepBody is not null || c is CharacterController;

    /// <summary>Compares this step's overlaps with the open contacts and queues enter and stay callbacks.</summary>
    static void DetectContacts()
    {
        for (int i = 0; i < triggerCandidates.Count; i++)
        {
            var (a, b) = triggerCandidates[i];
            if (Geometry.Overlap(a.shape, b.shape))
                Touch(a, b, true, a.shape.center, Vector3.Zero, Vector3.Zero);
        }
        Span<ContactPoint> pts = stackalloc ContactPoint[Geometry.MaxContacts];
        for (int i = 0; i < solidPairs.Count; i++)
        {
            SolidPair p = solidPairs[i];
            if (!p.a.shape.BoundsOverlap(p.b.shape) && !Near(p.a.shape, p.b.shape))
                continue;
            int n = Geometry.Collide(p.a.shape, p.b.shape, ContactOffset, pts);
            if (n == 0)
                continue;
            int deepest = 0;
            for (int k = 1; k < n; k++)
            {
                if (pts[k].separation < pts[deepest].separation)
                    deepest = k;
            }
            Touch(p.a, p.b, false, pts[deepest].point, pts[deepest].normal, p.relativeVelocity);
        }
    }

    static bool Near(in WorldShape a, in WorldShape b)
        => a.min.X - ContactOffset <= b.max.X && a.max.X + ContactOffset >= b.min.X
        && a.min.Y - ContactOffset <= b.max.Y && a.max.Y + ContactOffset >= b.min.Y
        && a.min.Z - ContactOffset <= b.max.Z && a.max.Z + ContactOffset >= b.min.Z;

    static void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var key = new PairKey(a, b);
        ref PairState state = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(openPairs, key, out bool existed);
        if (existed && state.stamp == stamp)
            return;
        if (existed && state.trigger != trigger)
        {
            // A collider switched between trigger and solid: the old kind of contact ends, the new one begins.
            events.Add(new ContactEvent { kind = state.trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, a = state.a, b = state.b, point = point });
            existed = false;
        }
        if (!existed)
        {
            state.a = a;
            state.b = b;
            state.trigger = trigger;
        }
        state.stamp = stamp;
        ContactEventKind kind = trigger
            ? existed ? ContactEventKind.TriggerStay : ContactEventKind.TriggerEnter
            : existed ? ContactEventKind.CollisionStay : ContactEventKind.CollisionEnter;
        events.Add(new ContactEvent { kind = kind, a = a, b = b, point = point, normal = normal, relativeVelocity = relativeVelocity });
    }

    static void CloseStalePairs()
    {
        closedKeys.Clear();
        foreach (KeyValuePair<PairKey, PairState> entry in openPairs)
        {
            if (entry.Value.stamp != stamp)
                closedKeys.Add(entry.Key);
        }
        for (int i = 0; i < closedKeys.Count; i++)
        {
            openPairs.Remove(closedKeys[i], out PairState state);
            // A destroyed or switched-off collider drops its contacts without an exit.
            if (!Live(state.a) || !Live(state.b))
                continue;
            ContactEventKind kind = state.trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit;
            events.Add(new ContactEvent { kind = kind, a = state.a, b = state.b, point = state.a.shape.center });
        }
        closedKeys.Clear();
    }
}
