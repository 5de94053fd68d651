using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>A moving body's state for one step: velocities about the centre of mass and inverse mass properties.</summary>
internal struct SolverBody
{
    public Rigidbody body;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public Vector3 centerOfMass;

    /// <summary>Centre of mass minus the transform's position, in the body's rotated frame.</summary>
    public Vector3 comOffset;
    public Quaternion rotation;

    /// <summary>Inverse mass per world axis: zero on a frozen axis.</summary>
    public Vector3 inverseMass;
    public Mat3 inverseInertia;

    /// <summary>One on each world axis the body may turn about, zero on a frozen one.</summary>
    public Vector3 turnMask;
}
