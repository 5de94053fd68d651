/*
 * Drops, pushes and steers rigid bodies and checks where they end up. The tests build their
 * objects, advance the world through the inherited Steps, then compare positions, velocities and
 * bounds with values worked out by hand. Fifty steps bring a free fall to about 9.81 m/s, so one
 * step stands for 0.02 s. Tests that need ground call Floor first; its top is at y = 0, so a
 * resting height is the distance from a body's origin to its lowest point.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class RigidbodyTests : PhysicsTest
{
    public enum Shape { Sphere, Box, Capsule }

    /// <summary>
    /// Gives the object a Rigidbody as well as the collider, so callers can reach the body through
    /// attachedRigidbody. Sizes stay at the collider defaults, which is why a capsule comes to rest
    /// at 1 and the other shapes at 0.5.
    /// </summary>
    static Collider Drop(Shape shape, Vector3 position)
    {
        var go = new GameObject("Dropped");
        go.transform.position = position;
        go.AddComponent<Rigidbody>();
        return shape switch
        {
            Shape.Sphere => go.AddComponent<SphereCollider>(),
            Shape.Box => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
    }

    [Theory]
    [InlineData(Shape.Sphere, 0.5f)]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.Capsule, 1f)]
    public void ABodyDroppedFromFiveMetresLandsOnAThinFloorAndStays(Shape shape, float restHeight)
    {
        Floor();
        Collider c = Drop(shape, new Vector3(0f, 5f, 0f));
        float lowest = float.MaxValue;
        // Checking after each single step catches a body that sinks in on impact and is pushed out
        // again, which a check at the end would miss. The fall takes about one of the three
        // seconds; the rest is time to settle.
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, c.bounds.min.Y);
        }

        Assert.True(lowest > -0.05f, $"sank to {lowest}");
        Assert.Equal(restHeight, c.transform.position.Y, 1);
        Assert.True(c.attachedRigidbody!.velocity.Length() < 0.05f, $"still moving at {c.attachedRigidbody.velocity}");
    }

    [Fact]
    public void AFastBodyDoesNotPassThroughTheFloor()
    {
        Floor();
        Collider c = Drop(Shape.Sphere, new Vector3(0f, 3f, 0f));
        ((SphereCollider)c).radius = 0.1f;
        // At 80 m/s the ball covers 1.6 m in one step, eight times its own 0.2 m diameter, so
        // testing for overlap at step ends alone could miss the floor.
        c.attachedRigidbody!.velocity = new Vector3(0f, -80f, 0f);

        Steps(20);

        Assert.Equal(0.1f, c.transform.position.Y, 1);
    }

    [Fact]
    public void ABoxDroppedOnOneCornerTopplesOntoAFace()
    {
        Floor();
        Collider box = Drop(Shape.Box, new Vector3(0f, 2f, 0f));
        box.transform.rotation = Quaternion.Euler(35f, 10f, 45f);

        Steps(300);

        Transform t = box.transform;
        // The largest vertical share among the three local axes is 1 when the box lies on any face
        // and about 0.71 when it balances on an edge at 45 degrees. Taking absolute values lets it
        // land on whichever face it likes.
        float upright = MathF.Max(MathF.Abs(t.up.Y), MathF.Max(MathF.Abs(t.right.Y), MathF.Abs(t.forward.Y)));
        Assert.True(upright > 0.99f, $"not flat: up {t.up}, right {t.right}, forward {t.forward}");
        Assert.Equal(0.5f, t.position.Y, 1);
    }

    [Fact]
    public void AStandingCapsulePushedUpAndBackFallsOverBackward()
    {
        Floor();
        var enemy = new GameObject("Enemy");
        Rigidbody rb = enemy.AddComponent<Rigidbody>();
        CapsuleCollider body = enemy.AddComponent<CapsuleCollider>();
        // Lifting the centre by 1 puts the capsule's lowest point at the object's origin, so
        // standing on the floor means y = 0.
        body.center = new Vector3(0f, 1f, 0f);
        body.radius = 0.3f;
        Steps(10);
        Assert.Equal(0f, enemy.transform.position.Y, 2);

        rb.AddForce(Vector3.up * 1.5f - enemy.transform.forward * 3f, ForceMode.Impulse);
        Steps(150);

        // Below 0.2 the capsule's axis is tilted more than 78 degrees from the vertical, so it is
        // lying down, not just leaning.
        Assert.True(MathF.Abs(enemy.transform.up.Y) < 0.2f, $"still standing: up {enemy.transform.up}");
        Assert.True(enemy.transform.position.Z < -0.3f, $"did not go backward: {enemy.transform.position}");
        Assert.True(body.bounds.min.Y > -0.05f);
    }

    [Fact]
    public void ForcesAtAPointOffTheCentreTurnTheBodyAndConstraintsHoldTheirAxes()
    {
        var go = new GameObject("Spinner");
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<SphereCollider>();
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        // A push on +z at +x turns +x toward +z, which is a negative turn about y here.
        Assert.True(rb.angularVelocity.Y < 0f, rb.angularVelocity.ToString());
        Assert.Equal(1f, rb.velocity.Z, 4);

        // The impulse has already set the body moving and turning, so the constraints must hold
        // back existing motion too. Unconstrained, 1 m/s over ten steps would carry it 0.2 m along
        // z.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        Steps(10);
        Assert.Equal(0f, go.transform.position.Z, 4);
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
    }

    [Fact]
    public void GravityAndDragShapeAFreeFall()
    {
        var go = new GameObject("Faller");
        Rigidbody rb = go.AddComponent<Rigidbody>();
        Steps(50);
        Assert.Equal(-9.81f, rb.velocity.Y, 1);
        Assert.Equal(-0.5f * 9.81f, go.transform.position.Y, 0);

        rb.drag = 10f;
        Steps(100);
        // Terminal speed, where a step's damping takes back exactly what its gravity added: v = g / c.
        Assert.Equal(-9.81f / 10f, rb.velocity.Y, 2);
    }

    [Fact]
    public void AKinematicBodyMovedByMovePositionArrivesAtTheNextStepAndIgnoresGravity()
    {
        SphereCollider ball = Body<SphereCollider>("Ball", Vector3.Zero, kinematic: true);
        Rigidbody rb = ball.attachedRigidbody!;
        rb.MovePosition(new Vector3(1f, 2f, 3f));
        // MovePosition only records a target; the position must not change until a step runs.
        Assert.Equal(Vector3.Zero, rb.position);

        Steps(5);

        Assert.Equal(new Vector3(1f, 2f, 3f), rb.position);
        rb.isKinematic = false;
        Steps(5);
        Assert.True(rb.position.Y < 2f);
    }
}
