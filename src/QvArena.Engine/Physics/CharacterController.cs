using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Physics;

/// <summary>A capsule that moves by <see cref="Move"/> and slides along what it meets; the player rig carries one.</summary>
/// <remarks>
/// The capsule stays upright in world space whatever the object's rotation. It is blocked by every solid
/// collider except those on its own object and below it, and it counts as a body for trigger contacts, so the
/// rig sets off the triggers it walks into. Moving bodies do not push it, and it does not push them.
/// </remarks>
public class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public Vector3 center;
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;

    /// <summary>True when the last move ended on the ground.</summary>
    public bool isGrounded { get; protected set; }

    /// <summary>The displacement of the last move divided by the frame's delta time.</summary>
    public Vector3 velocity { get; protected set; }

    /// <summary>Moves by a world displacement, sliding along walls and floors and climbing steps up to <see cref="stepOffset"/>.</summary>
    public virtual void Move(Vector3 motion)
    {
        if (!enabled || !isActiveAndEnabled)
            return;
        Vector3 before = transform.position;
        isGrounded = PhysicsWorld.MoveController(this, motion);
        float dt = Timing.Time.deltaTime;
        velocity = dt > 0f ? (transform.position - before) / dt : Vector3.Zero;
    }

    internal override WorldShape ComputeShape()
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, MathF.Abs(height) * s.Y * 0.5f - r);
        Vector3 c = transform.TransformPoint(center);
        Vector3 up = Vector3.up * half;
        return half > 0f ? WorldShape.Capsule(c - up, c + up, r) : WorldShape.Sphere(c, r);
    }
}
