/*
 * Tests the PhysicsWorld queries: ray casts, sphere casts and sphere overlaps. Static targets are
 * placed at known distances, mostly along +z from the origin, and the reported collider, distance,
 * normal or count is compared with worked values. The tests query right after building or changing
 * the scene without calling Steps, so new colliders and layer changes have to be visible to
 * queries at once.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;

namespace QvArena.Tests.Engine.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>A target 10 m down +z from the origin: a sphere of radius 0.5, a unit box turned 45 degrees about y, or an x capsule.</summary>
    static Collider Target(string shape)
    {
        Collider c = shape switch
        {
            "sphere" => Static<SphereCollider>("T", new Vector3(0f, 0f, 10f)),
            "box" => Static<BoxCollider>("T", new Vector3(0f, 0f, 10f)),
            _ => Static<CapsuleCollider>("T", new Vector3(0f, 0f, 10f)),
        };
        if (c is BoxCollider)
            c.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        if (c is CapsuleCollider capsule)
        {
            capsule.direction = 0;
            capsule.radius = 0.25f;
        }
        return c;
    }

    /// <summary>
    /// A sphere cast stops one radius short of where the ray would. The box turned 45 degrees shows
    /// an edge half a diagonal ahead of its centre, so the ray travels 10 - 0.7071 = 9.2929 and a
    /// 0.2 sphere 9.0929. The capsule lies across the ray with radius 0.25: 9.75, or 9.25 for a 0.5
    /// sphere.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 9.5f)]
    [InlineData("sphere", 0.25f, 9.25f)]
    [InlineData("box", 0f, 9.2929f)]
    [InlineData("box", 0.2f, 9.0929f)]
    [InlineData("capsule", 0f, 9.75f)]
    [InlineData("capsule", 0.5f, 9.25f)]
    public void CastsReportTheDistanceToTheFirstSurface(string shape, float radius, float distance)
    {
        Collider target = Target(shape);
        RaycastHit hit;
        // Radius 0 selects the plain ray, so one table covers both kinds of cast.
        bool found = radius > 0f
            ? PhysicsWorld.SphereCast(Vector3.Zero, radius, Vector3.forward, out hit, 50f)
            : PhysicsWorld.Raycast(Vector3.Zero, Vector3.forward, out hit, 50f);

        Assert.True(found);
        Assert.Same(target, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        // The limit is 0.7 because the box is struck on its edge, where either face normal makes
        // 45 degrees with the ray: the dot product is 0.7071 there.
        Assert.True(Vector3.Dot(hit.normal, Vector3.back) > 0.7f, hit.normal.ToString());
        // A sphere cast's point is where the sphere touches, one radius ahead of its centre.
        Assert.Equal(distance + radius, hit.point.Z, 2);
    }

    /// <summary>
    /// The target's surface is 9.5 away, so 9.4 misses and 9.51 hits. The target stays on layer 0,
    /// so mask 1 includes it and 1 &lt;&lt; 8 does not. A trigger is skipped under Ignore and hit
    /// under Collide; UseGlobal also hits it, so these cases rely on the global setting allowing
    /// triggers.
    /// </summary>
    [Theory]
    [InlineData(9.4f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(9.51f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, true)]
    [InlineData(50f, 1 << 8, QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(50f, 1, QueryTriggerInteraction.UseGlobal, false, true)]
    [InlineData(50f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(50f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(50f, PhysicsWorld.DefaultRaycastLayers, QueryTriggerInteraction.Collide, true, true)]
    public void ARayHitsOnlyWithinItsLengthItsLayerMaskAndItsTriggerOption(float length, int mask, QueryTriggerInteraction triggers, bool targetIsTrigger, bool hits)
    {
        Target("sphere").isTrigger = targetIsTrigger;

        Assert.Equal(hits, PhysicsWorld.Raycast(Vector3.Zero, Vector3.forward, out _, length, mask, triggers));
    }

    [Fact]
    public void ARayKeepsTheNearestHitSkipsTheIgnoreRaycastLayerAndDoesNotSeeWhatItStartsInside()
    {
        Collider near = Static<SphereCollider>("Near", new Vector3(0f, 0f, 4f));
        Static<BoxCollider>("Far", new Vector3(0f, 0f, 8f));
        // Scaled to radius 1, this sphere encloses the ray's origin. It must not be reported, or
        // it would hide Near, whose surface is at 4 - 0.5 = 3.5.
        Static<SphereCollider>("Around", Vector3.Zero).transform.localScale = new Vector3(2f);

        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.forward, out RaycastHit hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(3.5f, hit.distance, 4);

        // Layer 2 is "Ignore Raycast", which the default mask leaves out. The ray now passes Near
        // and reaches the box at 8 - 0.5 = 7.5.
        near.gameObject.layer = 2;
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.forward, out hit));
        Assert.Equal("Far", hit.collider.name);
        Assert.Equal(7.5f, hit.distance, 4);
    }

    [Fact]
    public void OverlapSphereFillsTheCallersListWithWhatTouchesTheSphereInTheMask()
    {
        // A and B come within 1.4 - 0.5 = 0.9 of the origin and so touch the unit sphere; Far's
        // surface is 2.5 away. The Enemy overlaps as well, but the mask leaves out its layer 8.
        Collider a = Static<SphereCollider>("A", new Vector3(1.4f, 0f, 0f));
        Collider b = Static<BoxCollider>("B", new Vector3(0f, 0f, -1.4f));
        Static<CapsuleCollider>("Far", new Vector3(3f, 0f, 0f));
        Collider d = Static<SphereCollider>("Enemy", new Vector3(0f, 1f, 0f));
        d.gameObject.layer = 8;
        // Starts with a stale entry to show that the list is cleared first: appending would leave
        // b in it twice.
        var results = new List<Collider> { b };

        int count = PhysicsWorld.OverlapSphere(Vector3.Zero, 1f, results, ~(1 << 8));

        Assert.Equal(2, count);
        // Sorted by name on both sides, so the test does not depend on the order in which
        // colliders are found.
        Assert.Equal(new[] { a, b }.OrderBy(c => c.name), results.OrderBy(c => c.name));
        var buffer = new Collider[1];
        // Three colliders touch the sphere under the default mask, but the one-slot buffer caps
        // the count at 1. The overload that returns an array gives all three, the Enemy included.
        Assert.Equal(1, PhysicsWorld.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        Assert.Equal(3, PhysicsWorld.OverlapSphere(Vector3.Zero, 1f).Length);
    }
}
