using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Physics;

/// <summary>A body the physics moves: velocity, gravity, mass; kinematic bodies are moved by their transform only.</summary>
/// <remarks>
/// <see cref="velocity"/> is the velocity of the centre of mass, which is the centre of the body's first solid
/// collider unless <see cref="centerOfMass"/> is set. The body's colliders are those on its object and below it
/// that have no nearer rigid body. A kinematic body still meets triggers where its transform puts it.
/// </remarks>
public class Rigidbody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    /// <summary>Axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints constraints;

    /// <summary>Kept for content; the stepped pose is what is drawn.</summary>
    public RigidbodyInterpolation interpolation;

    /// <summary>Kept for content; solid contacts are always found ahead of the motion.</summary>
    public CollisionDetectionMode collisionDetectionMode;

    /// <summary>When false the body's colliders take part in no contact at all.</summary>
    public bool detectCollisions = true;

    /// <summary>The largest angular speed the integration allows, in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    Vector3 explicitCenterOfMass;
    bool hasExplicitCenterOfMass;

    internal bool HasExplicitCenterOfMass => hasExplicitCenterOfMass;

    internal Vector3 ExplicitCenterOfMass => explicitCenterOfMass;

    // Step state of the physics service; never copied by Instantiate.
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal int solverIndex = -1;
    [NonSerialized] internal bool sleeping;
    // Steps in a row the body has moved slower than the sleep thresholds; enough of them put it to sleep.
    [NonSerialized] internal int restSteps;
    [NonSerialized] internal bool hasMovePosition;
    [NonSerialized] internal Vector3 pendingPosition;
    [NonSerialized] internal bool hasMoveRotation;
    [NonSerialized] internal Quaternion pendingRotation;
    [NonSerialized] internal Collider? primaryCollider;

    /// <summary>The world position of the body's transform; setting it teleports the body.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The world rotation of the body's transform; setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>The centre of mass relative to the transform's position, in its rotated but unscaled frame.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (hasExplicitCenterOfMass)
                return explicitCenterOfMass;
            Vector3 world = PhysicsWorld.AutomaticCenterOfMass(this);
            return Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        }
        set
        {
            explicitCenterOfMass = value;
            hasExplicitCenterOfMass = true;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
        => hasExplicitCenterOfMass
            ? transform.position + Vector3.Transform(explicitCenterOfMass, transform.rotation)
            : PhysicsWorld.AutomaticCenterOfMass(this);

    /// <summary>Goes back to the centre of mass taken from the colliders.</summary>
    public void ResetCenterOfMass() => hasExplicitCenterOfMass = false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
            return;
        float m = MathF.Max(mass, 1e-4f);
        velocity += mode switch
        {
            ForceMode.Impulse => force / m,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * Timing.Time.fixedDeltaTime,
            _ => force / m * Timing.Time.fixedDeltaTime,
        };
        sleeping = false;
    }

    /// <summary>Adds a torque in world space; the modes scale it as they scale a force, with the inertia in place of the mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
            return;
        Vector3 change = mode switch
        {
            ForceMode.Impulse => PhysicsWorld.ApplyInverseInertia(this, torque),
            ForceMode.VelocityChange => torque,
            ForceMode.Acceleration => torque * Timing.Time.fixedDeltaTime,
            _ => PhysicsWorld.ApplyInverseInertia(this, torque) * Timing.Time.fixedDeltaTime,
        };
        angularVelocity += change;
        sleeping = false;
    }

    /// <summary>Adds a force acting at a world point: the force itself and the torque it has about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
            return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>Moves the body to a world position at the next fixed step; a kinematic body meets triggers on the way there.</summary>
    public void MovePosition(Vector3 targetPosition)
    {
        pendingPosition = targetPosition;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation at the next fixed step.</summary>
    public void MoveRotation(Quaternion targetRotation)
    {
        pendingRotation = targetRotation;
        hasMoveRotation = true;
    }

    /// <summary>Stops integrating the body until a force, a new velocity or <see cref="WakeUp"/> wakes it.</summary>
    public void Sleep()
    {
        sleeping = true;
        restSteps = 0;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    public void WakeUp() => sleeping = false;

    public bool IsSleeping() => sleeping;

    // A template's body is never simulated; only its copies join the physics world.
    internal override void OnAttached()
    {
        if (!owner.isTemplate)
            PhysicsWorld.AddBody(this);
    }

    internal override void OnMadeTemplate() => PhysicsWorld.RemoveBody(this);

    internal override void OnRemoved() => PhysicsWorld.RemoveBody(this);
}
