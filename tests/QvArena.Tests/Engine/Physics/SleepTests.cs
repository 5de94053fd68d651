using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

/// <summary>Bodies at rest fall asleep and cost nothing; whatever moves them wakes them.</summary>
public class SleepTests : PhysicsTest
{
    // A box settled on the floor, asleep.
    static Rigidbody SleepingBox(Vector3 position)
    {
        BoxCollider box = Body<BoxCollider>("Box", position, kinematic: false);
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        Steps(200);
        Assert.True(rb.IsSleeping());
        return rb;
    }

    [Fact]
    public void ABodyAtRestFallsAsleepAfterTwoSecondsAndStaysWhereItLies()
    {
        Floor();
        BoxCollider box = Body<BoxCollider>("Box", new Vector3(0f, 1f, 0f), kinematic: false);
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        Steps(60);
        Assert.False(rb.IsSleeping());

        Steps(140);
        Assert.True(rb.IsSleeping());
        Vector3 lying = rb.transform.position;
        Steps(100);
        Assert.Equal(lying, rb.transform.position);
        Assert.Equal(0.5f, lying.Y, 2);
    }

    public enum Disturbance { Velocity, Force, LandingBody, KinematicPush }

    [Theory]
    [InlineData(Disturbance.Velocity)]
    [InlineData(Disturbance.Force)]
    [InlineData(Disturbance.LandingBody)]
    [InlineData(Disturbance.KinematicPush)]
    public void WhateverMovesASleepingBodyWakesIt(Disturbance how)
    {
        Floor();
        Rigidbody rb = SleepingBox(new Vector3(0f, 0.5f, 0f));
        Vector3 before = rb.transform.position;
        switch (how)
        {
            case Disturbance.Velocity:
                rb.velocity = new Vector3(2f, 0f, 0f);
                break;
            case Disturbance.Force:
                rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
                break;
            case Disturbance.LandingBody:
                Body<SphereCollider>("Falling", new Vector3(0.3f, 2f, 0f), kinematic: false).radius = 0.3f;
                break;
            default:
                // A kinematic paddle sweeping in from the side, as a fist or a held weapon does.
                BoxCollider paddle = Body<BoxCollider>("Paddle", new Vector3(-1.2f, 0.5f, 0f), kinematic: true);
                for (int i = 0; i < 40; i++)
                {
                    paddle.transform.position += new Vector3(0.025f, 0f, 0f);
                    Steps(1);
                }
                break;
        }
        Steps(30);

        Assert.False(rb.IsSleeping());
        // A body landing on top only presses the box into the floor; the others push it along.
        if (how != Disturbance.LandingBody)
            Assert.True(Vector3.Distance(before, rb.transform.position) > 0.05f, $"still at {rb.transform.position}");
    }
}
