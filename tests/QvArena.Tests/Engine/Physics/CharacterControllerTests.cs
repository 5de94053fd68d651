/*
 * Tests CharacterController.Move against a floor and box obstacles: sliding, grounding, stepping
 * up, ignored pairs and reported velocity. Most tests place a Rig, call Move directly and compare
 * the object's position with a value worked out from the obstacle's near face less the 0.5 radius.
 * The velocity test instead lets a Driver component call Move from Update, so that the move
 * happens inside a simulated step.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class CharacterControllerTests : PhysicsTest
{
    /// <summary>A rig standing on the floor: a 2 m controller of radius 0.5 whose feet are at the object's origin.</summary>
    static CharacterController Rig(Vector3 position)
    {
        var go = new GameObject("Rig");
        go.transform.position = position;
        CharacterController cc = go.AddComponent<CharacterController>();
        // Raises the capsule's middle by half its 2 m height, so position.Y reads as the height of
        // the feet and is 0 on the floor.
        cc.center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    static BoxCollider Block(Vector3 center, Vector3 size)
    {
        BoxCollider box = Static<BoxCollider>("Block", center);
        box.size = size;
        return box;
    }

    [Fact]
    public void WalkingIntoAWallAtAnAngleSlidesAlongItAndStaysGrounded()
    {
        // Sixty moves ask for 3 m along both x and z. The wall stops z at 2 - 0.5 = 1.5, while x
        // must still reach 3, so blocking one axis may not cost motion along the other.
        Floor();
        // A wall along x whose near face is at z = 2.
        Block(new Vector3(0f, 1f, 2.5f), new Vector3(20f, 2f, 1f));
        CharacterController cc = Rig(Vector3.Zero);

        for (int i = 0; i < 60; i++)
        {
            // The small downward part presses the controller onto the floor in each move, so
            // grounding is tested while the wall is being touched too.
            cc.Move(new Vector3(0.05f, -0.02f, 0.05f));
            Assert.True(cc.isGrounded, $"not grounded at move {i}, {cc.transform.position}");
        }

        Vector3 p = cc.transform.position;
        Assert.Equal(1.5f, p.Z, 2);
        Assert.Equal(3f, p.X, 1);
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void OffTheGroundTheControllerIsNotGroundedAndFallsOntoTheFloor()
    {
        Floor();
        CharacterController cc = Rig(new Vector3(0f, 1f, 0f));

        // Moves the feet from 1 to 0.9, still clear of the floor. The next move asks for 5 m down,
        // far past the floor, and must end at 0 rather than pass through.
        cc.Move(new Vector3(0f, -0.1f, 0f));
        Assert.False(cc.isGrounded);

        cc.Move(new Vector3(0f, -5f, 0f));
        Assert.True(cc.isGrounded);
        Assert.Equal(0f, cc.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void ALedgeLowerThanTheStepOffsetIsClimbedAndAHigherOneBlocks(float ledgeHeight, bool climbs)
    {
        // The ledge's near face is at z = 2 and its top at ledgeHeight. Sixty moves of 0.05 would
        // bring a climbing rig to about z = 3, on top of the ledge, while a blocked one stops at 2
        // - 0.5 = 1.5. The two cases hold only while the default step offset lies between 0.2 and
        // 0.6.
        Floor();
        Block(new Vector3(0f, ledgeHeight * 0.5f, 3f), new Vector3(4f, ledgeHeight, 2f));
        CharacterController cc = Rig(Vector3.Zero);
        cc.Move(new Vector3(0f, -0.01f, 0f));

        for (int i = 0; i < 60; i++)
            cc.Move(new Vector3(0f, -0.02f, 0.05f));

        Vector3 p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, p.ToString());
            Assert.Equal(ledgeHeight, p.Y, 2);
        }
        else
        {
            Assert.Equal(1.5f, p.Z, 2);
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Fact]
    public void ADisabledControllerDoesNotMoveAndAnIgnoredColliderDoesNotBlock()
    {
        Floor();
        BoxCollider wall = Block(new Vector3(0f, 1f, 1f), new Vector3(4f, 2f, 0.2f));
        CharacterController cc = Rig(Vector3.Zero);

        // The wall spans z = 0.9 to 1.1, so a move of 3 crosses it completely. The disabled move
        // must leave the position untouched; the same move then gets through once the pair is
        // ignored.
        cc.enabled = false;
        cc.Move(new Vector3(0f, 0f, 3f));
        Assert.Equal(Vector3.Zero, cc.transform.position);

        cc.enabled = true;
        PhysicsWorld.IgnoreCollision(cc, wall);
        cc.Move(new Vector3(0f, 0f, 3f));
        Assert.Equal(3f, cc.transform.position.Z, 3);
    }

    [Fact]
    public void VelocityIsTheActualDisplacementOverTheFrameTime()
    {
        Floor();
        Block(new Vector3(0f, 1f, 1f), new Vector3(4f, 2f, 0.2f));
        CharacterController cc = Rig(new Vector3(0f, 0f, 0.3f));
        var driver = cc.gameObject.AddComponent<Driver>();
        driver.motion = new Vector3(0f, 0f, 0.5f);

        Steps(1);

        // The wall's face at z = 0.9 stops the centre at 0.4 after asking for 0.5.
        Assert.Equal(0.1f / FixedStep, driver.velocity.Z, 1);
    }

    /// <summary>
    /// Moves the controller on its own object once per Update and keeps the velocity read straight
    /// after. It needs a CharacterController beside it, since the lookup result is used without a
    /// null check.
    /// </summary>
    public class Driver : Behaviour
    {
        public Vector3 motion;
        public Vector3 velocity;

        protected override void Update()
        {
            CharacterController cc = GetComponent<CharacterController>()!;
            cc.Move(motion);
            velocity = cc.velocity;
        }
    }
}
