/*
 * Exercises the shadow disc that BlobShadow lays on the floor below a caster. GroundFloor supplies
 * the tagged floor, Caster hangs a shadow under a new object, and Placed also places it once. The
 * tests call Place themselves after each change, except the last, which steps frames to see the
 * disc follow unaided. The floor has to exist before a shadow is placed, or there is nothing for
 * it to lie on.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class BlobShadowTests : PhysicsTest
{
    static BoxCollider GroundFloor(float side = 40f)
    {
        BoxCollider floor = Floor();
        floor.size = new Vector3(side, 0.1f, side);
        floor.gameObject.tag = "Ground";
        return floor;
    }

    /// <summary>
    /// Returns the shadow, not the caster. The shadow's transform is a child of the caster, so
    /// tests move or turn the caster through transform.parent.
    /// </summary>
    static BlobShadow Caster(Vector3 at, Vector3? scale = null)
    {
        var caster = new GameObject("Caster");
        caster.transform.position = at;
        caster.transform.localScale = scale ?? Vector3.One;
        return BlobShadow.Add(caster.transform, 0.4f);
    }

    static BlobShadow Placed(Vector3 at)
    {
        BlobShadow blob = Caster(at);
        blob.Place();
        return blob;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void TheDiscLiesFlatOnTheFloorUnderTheCasterHoweverHighOrTurnedItIs(float height)
    {
        GroundFloor();
        // Inherited, a caster scale of 0.25 would shrink the 0.8 m disc to 0.2 m. The range below
        // asks for 0.8 m to 1.28 m, which leaves room for the widening with height.
        BlobShadow blob = Caster(new Vector3(1.5f, height, -2f), new Vector3(0.25f));
        blob.transform.parent!.rotation = Quaternion.Euler(70f, 30f, 10f);
        blob.Place();

        Assert.True(blob.disc!.enabled);
        Vector3 p = blob.transform.position;
        Assert.Equal(1.5f, p.X, 4);
        Assert.Equal(-2f, p.Z, 4);
        Assert.Equal(BlobShadow.Lift, p.Y, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, blob.transform.up) < 1e-4f, "level");
        // The size is in world metres, whatever the caster's own scale.
        Assert.InRange(blob.transform.lossyScale.X, 0.8f - 1e-3f, 0.8f * 1.6f);
    }

    [Fact]
    public void ARisingCasterThrowsAWiderPalerShadowUntilItIsGone()
    {
        GroundFloor();
        BlobShadow blob = Caster(Vector3.Zero);
        // The extreme starting values let the first height pass. After that, each sample is held
        // against the one before it, and equal values are allowed.
        float lastDarkness = float.MaxValue, lastSize = 0f;
        for (float h = 0f; h < blob.fadeHeight; h += 0.75f)
        {
            blob.transform.parent!.position = new Vector3(0f, h, 0f);
            blob.Place();
            Assert.True(blob.darkness > 0f && blob.darkness <= lastDarkness, $"darkness at {h} m");
            Assert.True(blob.transform.lossyScale.X >= lastSize, $"size at {h} m");
            lastDarkness = blob.darkness;
            lastSize = blob.transform.lossyScale.X;
        }
        // The loop ends less than 0.75 m below the fade height, so this compares a nearly faded
        // shadow with a fresh one at floor level.
        Assert.True(lastDarkness < 0.5f * Placed(Vector3.Zero).darkness);

        blob.transform.parent!.position = new Vector3(0f, blob.fadeHeight + 0.1f, 0f);
        blob.Place();
        Assert.False(blob.disc!.enabled);
        Assert.Equal(0f, blob.darkness);
    }

    [Fact]
    public void PastTheFloorEdgeOrUnderItThereIsNoShadow()
    {
        // A floor 4 m wide reaches 2 m from its middle, so a caster at x = 5 is well past the
        // edge.
        GroundFloor(side: 4f);
        BlobShadow beyond = Placed(new Vector3(5f, 0.5f, 0f));
        BlobShadow below = Placed(new Vector3(0f, -1f, 0f));
        Assert.False(beyond.disc!.enabled);
        Assert.False(below.disc!.enabled);
    }

    [Fact]
    public void TheShadowLooksPastBodiesAndWeaponsUnderTheCasterToTheGround()
    {
        GroundFloor();
        // A crate under the caster, and the caster's own trigger around it: neither is the floor.
        Static<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f)).size = new Vector3(1f, 1f, 1f);
        BlobShadow blob = Caster(new Vector3(0f, 1.5f, 0f));
        blob.transform.parent!.gameObject.AddComponent<SphereCollider>().isTrigger = true;
        blob.Place();
        Assert.True(blob.disc!.enabled);
        // The crate's top is at 1 m, so a disc resting on it would be a metre higher than this.
        Assert.Equal(BlobShadow.Lift, blob.transform.position.Y, 4);
    }

    [Fact]
    public void ACasterThatStopsDrawingThrowsNoShadow()
    {
        GroundFloor();
        BlobShadow blob = Caster(new Vector3(0f, 0.3f, 0f));
        Transform owner = blob.transform.parent!;
        // Parts of its look, the way a weapon has them; breaking hides them all.
        var blade = new GameObject("Blade", owner);
        blade.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        MeshRenderer look = blade.AddComponent<MeshRenderer>();
        // Casters with no renderer do get a disc in the other tests. Here the caster has one, and
        // the disc depends on whether it is enabled.
        blob.Place();
        Assert.True(blob.disc!.enabled);
        look.enabled = false;
        blob.Place();
        Assert.False(blob.disc.enabled);
    }

    [Fact]
    public void TheShadowFollowsTheCasterEveryFrameAndAddsNothingToCollideWith()
    {
        GroundFloor();
        BlobShadow blob = Caster(new Vector3(0f, 0.2f, 0f));
        Steps(1);
        blob.transform.parent!.position = new Vector3(3f, 0.2f, 1f);
        Steps(1);
        Assert.Equal(3f, blob.transform.position.X, 4);
        Assert.Equal(1f, blob.transform.position.Z, 4);
        // Passing true includes inactive objects, so a collider that is merely switched off would
        // be found too.
        Assert.Empty(blob.GetComponentsInChildren<Collider>(true));
    }
}
