using System.Numerics;

namespace QvArena.Engine.Physics;

/// <summary>One contact point between a moving body and another body or a fixed collider, with its accumulated impulses.</summary>
internal struct SolverContact
{
    public int bodyA;

    /// <summary>The second body, or -1 for a collider that does not move in the solver.</summary>
    public int bodyB;
    public Vector3 normal;
    public Vector3 tangent1;
    public Vector3 tangent2;
    public Vector3 offsetA;
    public Vector3 offsetB;
    public float separation;
    public float normalMass;
    public float tangentMass1;
    public float tangentMass2;
    public float normalImpulse;
    public float tangentImpulse1;
    public float tangentImpulse2;
}
