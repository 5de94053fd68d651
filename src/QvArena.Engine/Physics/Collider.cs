using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.Physics;

/// <summary>The base of every collider; the physics service gives it its shape and contacts.</summary>
/// <remarks>
/// An enabled collider on an active object is known to <see cref="PhysicsWorld"/> from its OnEnable to its
/// OnDisable; a subclass that overrides those must call the base. A collider belongs to the nearest rigid body
/// on its object or above it.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool isTrigger;

    // Step state, rebuilt by the physics service; never copied by Instantiate.
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal WorldShape shape;
    [NonSerialized] internal Rigidbody? stepBody;
    [NonSerialized] internal int solverIndex = -1;
    [NonSerialized] internal int stepLayer;
    [NonSerialized] internal int stepIndex;
    [NonSerialized] internal int stepStamp;
    [NonSerialized] internal int sortStamp;
    [NonSerialized] Rigidbody? cachedBody;
    [NonSerialized] int cachedBodyVersion = -1;

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            WorldShape s = ComputeShape();
            Bounds b = default;
            b.SetMinMax(s.min, s.max);
            return b;
        }
    }

    /// <summary>The rigid body this collider belongs to: the nearest one on its object or an ancestor, or null.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>(true);

    /// <summary>The attached body, looked up again only after the hierarchy or its components changed.</summary>
    internal Rigidbody? CachedAttachedRigidbody()
    {
        if (cachedBodyVersion != GameObject.structureVersion || (cachedBody is not null && cachedBody.destroyRequested))
        {
            cachedBody = GetComponentInParent<Rigidbody>(true);
            cachedBodyVersion = GameObject.structureVersion;
        }
        return cachedBody;
    }

    /// <summary>The point of the collider nearest to a world point; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(ComputeShape(), position);

    protected internal override void OnEnable() => PhysicsWorld.Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    // The pairs it ignores are keyed by its id, which no later collider has: they would only pile up.
    internal override void OnRemoved()
    {
        if (hasIgnoredPairs)
            PhysicsWorld.ForgetIgnoredPairs(this);
    }

    [NonSerialized] internal bool hasIgnoredPairs;

    /// <summary>The shape in world space from the current transform.</summary>
    internal virtual WorldShape ComputeShape() => WorldShape.Sphere(transform.position, 0f);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
