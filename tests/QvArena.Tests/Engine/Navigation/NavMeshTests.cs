/*
 * Checks point sampling, raycasts and floor set-up on the static NavMesh. The constructor installs
 * one floor before each test: a disc of radius 10 at height FloorY with a round hole around x = 5
 * and a box around x = -5. NavMesh keeps that floor in static state, so a test that needs other
 * shapes calls SetFloor again and one that needs none calls Clear.
 */
using System.Numerics;
using QvArena.Engine.Navigation;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Navigation;

public class NavMeshTests : EngineTest
{
    const float FloorY = 0.2f;

    public NavMeshTests()
    {
        // The box vector is its full size: it closes x from -6 to -4 and z from -2 to 2, which the
        // expected exit points rely on.
        NavMesh.SetFloor(new NavFloor(new Vector3(0f, FloorY, 0f), 10f)
            .AddHole(new Vector3(5f, 0f, 0f), 1f)
            .AddBoxObstacle(new Vector3(-5f, 0f, 0f), new Vector3(2f, 1f, 4f)));
    }

    [Theory]
    // inside: straight down to the floor, the vertical gap is the distance
    [InlineData(2f, 1.2f, 3f, 2f, true, 2f, 3f, 1f)]
    [InlineData(2f, 5.2f, 3f, 2f, false, 0f, 0f, 0f)]
    // outside the disc: onto the rim
    [InlineData(13f, FloorY, 0f, 5f, true, 10f, 0f, 3f)]
    [InlineData(0f, FloorY, -12f, 2.5f, true, 0f, -10f, 2f)]
    [InlineData(13f, FloorY, 0f, 2f, false, 0f, 0f, 0f)]
    // in the hole: out to its edge by the shortest way
    [InlineData(5.4f, FloorY, 0f, 2f, true, 6f, 0f, 0.6f)]
    [InlineData(5f, FloorY, 0.5f, 2f, true, 5f, 1f, 0.5f)]
    // in the box: out through the nearest face
    [InlineData(-4.3f, FloorY, 0.5f, 2f, true, -4f, 0.5f, 0.3f)]
    [InlineData(-5.2f, FloorY, 1.8f, 2f, true, -5.2f, 2f, 0.2f)]
    public void SamplePositionFindsTheNearestWalkablePoint(float x, float y, float z, float maxDistance, bool expectHit, float ex, float ez, float expectedDistance)
    {
        // The reach decides a miss: x = 13 lies 3 m beyond the rim, so it is found with
        // maxDistance 5 and not with 2.
        bool found = NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, maxDistance, NavMesh.AllAreas);

        Assert.Equal(expectHit, found);
        Assert.Equal(expectHit, hit.hit);
        if (!expectHit)
            return;
        Assert.Equal(ex, hit.position.X, 3);
        Assert.Equal(FloorY, hit.position.Y, 5);
        Assert.Equal(ez, hit.position.Z, 3);
        Assert.Equal(expectedDistance, hit.distance, 3);
    }

    [Fact]
    public void AHoleCrossingTheRimSamplesToAPointOutsideBothWithinTheirCorner()
    {
        // Neither simple push works here: the hole's nearest edge, x = 10.5, is off the disc, and
        // the nearest rim point, x = 10, is inside the hole. The edges cross near (9.96, ±0.89).
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 10f).AddHole(new Vector3(9.5f, 0f, 0f), 1f));

        Assert.True(NavMesh.SamplePosition(new Vector3(9.8f, 0f, 0f), out NavMeshHit hit, 2f, NavMesh.AllAreas));

        var p = new Vector2(hit.position.X, hit.position.Z);
        Assert.True(p.Length() <= 10.001f);
        Assert.True(Vector2.Distance(p, new Vector2(9.5f, 0f)) >= 0.999f);
        // The true nearest point is where the hole's edge meets the rim, about 0.9 m away.
        Assert.InRange(hit.distance, 0.85f, 0.95f);
    }

    [Fact]
    public void NothingIsFoundWithoutAFloorOrOutsideTheAreaMask()
    {
        // The constructor's floor is still set here, so the empty mask alone causes the miss;
        // Clear must come after this check.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, 0));
        NavMesh.Clear();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas));
    }

    [Fact]
    public void AFloorInUseRefusesNewShapes()
    {
        var floor = new NavFloor(Vector3.Zero, 5f);
        NavMesh.SetFloor(floor);
        Assert.Throws<InvalidOperationException>(() => floor.AddObstacle(Vector3.Zero, 1f));
    }

    [Fact]
    public void RaycastStopsAtTheFirstClosedShape()
    {
        bool blocked = NavMesh.Raycast(new Vector3(0f, FloorY, 0f), new Vector3(8f, FloorY, 0f), out NavMeshHit hit, NavMesh.AllAreas);
        Assert.True(blocked);
        // The hole has its centre at x = 5 and radius 1, so the ray meets its edge at x = 4.
        Assert.Equal(4f, hit.position.X, 2);

        // At z = 3 the ray passes 2 m clear of the hole, and the hit then carries the ray's end
        // point.
        Assert.False(NavMesh.Raycast(new Vector3(0f, FloorY, 3f), new Vector3(8f, FloorY, 3f), out hit, NavMesh.AllAreas));
        Assert.Equal(8f, hit.position.X, 3);
    }
}
