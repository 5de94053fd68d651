/*
 * Drives agents over small round floors and checks where they go, how fast they move and turn, and
 * what they allocate. A test sets the floor, makes an agent, usually gives it a destination, then
 * advances frames with Step or StepSeconds and reads back its position, velocity and path. The
 * floor is static state held by NavMesh, so each test sets its own before it makes an agent. An
 * agent must be enabled and standing on walkable floor, or SetDestination returns false.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Navigation;

public class NavMeshAgentTests : EngineTest
{
    /// <summary>
    /// Not zero, so that a height wrongly left at 0 fails the position checks.
    /// </summary>
    const float FloorY = 0.5f;

    static void SetOpenFloor() => NavMesh.SetFloor(new NavFloor(new Vector3(0f, FloorY, 0f), 12f));

    /// <summary>
    /// The position is set before the component is added, so the agent finds itself at its starting
    /// place from the beginning.
    /// </summary>
    static NavMeshAgent MakeAgent(Vector3 at, string name = "agent")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(1.7f)]
    [InlineData(-3f)]
    public void ADestinationAboveOrBelowTheFloorIsProjectedOntoItAndReached(float y)
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));

        Assert.True(agent.SetDestination(new Vector3(4f, y, 3f)));
        Assert.Equal(new Vector3(4f, FloorY, 3f), agent.destination);
        // The distance has to be ready before any frame runs. Sides of 4 and 3 make a straight
        // path of 5, and the height asked for does not count.
        Assert.Equal(5f, agent.remainingDistance, 3);

        StepSeconds(4f);

        Assert.True(Vector3.Distance(new Vector3(4f, FloorY, 3f), agent.transform.position) < 0.05f);
        Assert.True(agent.remainingDistance < 0.05f);
        Assert.True(agent.velocity.magnitude < 0.05f);
    }

    [Fact]
    public void TheAgentHaltsWithinItsStoppingDistance()
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        agent.stoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(0f, FloorY, 8f));

        StepSeconds(5f);

        // Braking aims at the stopping circle itself, not at the destination.
        Assert.InRange(agent.remainingDistance, 1.3f, 1.5f);
        Assert.True(agent.velocity.magnitude < 0.01f);
        // Once halted, the agent must not creep: another second has to leave exactly the same
        // position.
        Vector3 held = agent.transform.position;
        StepSeconds(1f);
        Assert.Equal(held, agent.transform.position);
    }

    public static TheoryData<string> Obstacles => new() { "pillar", "wall" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AnObstacleInTheWayIsGoneAroundWithoutTouchingIt(string kind)
    {
        var floor = new NavFloor(Vector3.Zero, 12f);
        if (kind == "pillar")
            floor.AddObstacle(new Vector3(0f, 0f, 5f), 1.5f);
        else
            floor.AddBoxObstacle(new Vector3(0f, 0f, 5f), new Vector3(6f, 1f, 1f));
        NavMesh.SetFloor(floor);
        NavMeshAgent agent = MakeAgent(Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        // The straight line is 10 long, so a path over 10.2 shows that the detour is planned at
        // once and not found by bumping into the obstacle.
        Assert.True(agent.remainingDistance > 10.2f);

        float closest = float.PositiveInfinity;
        // The loop ends on arrival or after 900 frames. Arrival is asserted afterwards, so an
        // agent that gets stuck fails there.
        for (int i = 0; i < 900 && Vector3.Distance(agent.transform.position, new Vector3(0f, 0f, 10f)) > 0.05f; i++)
        {
            Step();
            Vector2 p = Flat(agent.transform.position);
            // Measures from the agent's centre to the obstacle's edge. The wall is 6 by 1, so its
            // half size of (3, 0.5) is taken off the absolute offset and negative parts become 0:
            // at (4, 5) this leaves (1, 0), a gap of 1. Anywhere inside the wall the gap is 0.
            float gap = kind == "pillar"
                ? Vector2.Distance(p, new Vector2(0f, 5f)) - 1.5f
                : Vector2.Max(Vector2.Abs(p - new Vector2(0f, 5f)) - new Vector2(3f, 0.5f), Vector2.Zero).Length();
            closest = MathF.Min(closest, gap);
        }

        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(0f, 0f, 10f)) <= 0.05f);
        // The agent's own radius stays clear of the obstacle, not just its centre.
        Assert.True(closest >= agent.radius - 0.01f, $"came within {closest} m");
    }

    [Fact]
    public void SpeedIsCappedAndReached()
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(-10f, FloorY, 0f));
        agent.speed = 2f;
        // At this rate 2 m/s is reached in 0.02 seconds, so nearly the whole run is at full speed.
        agent.acceleration = 100f;
        agent.SetDestination(new Vector3(10f, FloorY, 0f));

        float fastest = 0f;
        for (int i = 0; i < 180; i++)
        {
            Vector3 before = agent.transform.position;
            Step();
            // Speed is worked out from the change in position, so the real motion is checked as
            // well as the velocity the agent reports.
            fastest = MathF.Max(fastest, Vector3.Distance(before, agent.transform.position) / Frame);
            Assert.True(agent.velocity.magnitude <= 2f + 1e-4f);
        }
        Assert.Equal(2f, fastest, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpdateRotationTurnsTowardTheMotionAtAngularSpeed(bool updateRotation)
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        agent.updateRotation = updateRotation;
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(10f, FloorY, 0f));

        StepSeconds(0.5f);
        float yaw = Vector3.SignedAngle(Vector3.forward, agent.transform.forward, Vector3.up);
        // Half a second at 90 degrees per second covers 45 of the 90 degrees from forward to
        // right. Precision 0 compares whole degrees.
        Assert.Equal(updateRotation ? 45f : 0f, yaw, 0);

        // The 45 degrees still to go take half a second, so one more second is enough to finish
        // the turn.
        StepSeconds(1f);
        if (updateRotation)
            Assert.True(Vector3.Dot(agent.transform.forward, Vector3.right) > 0.999f);
        else
            Assert.Equal(Quaternion.Identity, agent.transform.rotation);
    }

    [Fact]
    public void TimeScaleZeroHoldsAgents()
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        agent.SetDestination(new Vector3(8f, FloorY, 0f));
        // The agent is already moving when time stops, so holding still cannot be put down to a
        // slow start.
        Step(20);
        Vector3 held = agent.transform.position;

        Time.timeScale = 0f;
        Step(60);
        Assert.Equal(held, agent.transform.position);

        Time.timeScale = 1f;
        // One frame has to be enough to move again, with no new destination given.
        Step();
        Assert.True(agent.transform.position.X > held.X);
    }

    [Theory]
    [InlineData(3f, 5f, 4f, 3f, 4f)]
    // inside the pillar: out to its edge plus the agent's radius
    [InlineData(-5.5f, 0f, 0f, -4f, 0f)]
    // beyond the rim: inside by the agent's radius
    [InlineData(20f, 0f, 0f, 11.5f, 0f)]
    public void WarpPlacesTheAgentOnTheFloorAndDropsItsPath(float x, float y, float z, float ex, float ez)
    {
        // The pillar's centre is at x = -6. Its radius of 1.5 plus the agent's 0.5 puts the
        // nearest free spot on that side at -4, where the second row has to land.
        NavMesh.SetFloor(new NavFloor(new Vector3(0f, FloorY, 0f), 12f).AddObstacle(new Vector3(-6f, 0f, 0f), 1.5f));
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        // The offset lifts the object above the floor, so it ends at 0.5 + 0.25 = 0.75 whatever
        // height the warp asks for.
        agent.baseOffset = 0.25f;
        // The agent has a path and some speed before the warp, so the checks below show that both
        // are dropped.
        agent.SetDestination(new Vector3(8f, FloorY, 8f));
        Step(10);

        Assert.True(agent.Warp(new Vector3(x, y, z)));

        Assert.Equal(ex, agent.transform.position.X, 3);
        Assert.Equal(FloorY + 0.25f, agent.transform.position.Y, 5);
        Assert.Equal(ez, agent.transform.position.Z, 2);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // A path or speed left over from before the warp would show up as drift in these frames.
        Vector3 placed = agent.transform.position;
        Step(30);
        Assert.Equal(placed, agent.transform.position);
    }

    [Fact]
    public void AKnockThroughVelocityDecaysWithAcceleration()
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        agent.acceleration = 8f;
        // No destination is set, so this velocity is the only thing that moves the agent.
        agent.velocity = new Vector3(6f, 0f, 0f);

        Step();
        Assert.Equal(6f - 8f * Frame, agent.velocity.X, 3);

        // Braking from 6 m/s at 8 m/s² takes 0.75 seconds, so the agent is at rest well before
        // this ends.
        StepSeconds(1.5f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Constant deceleration from 6 m/s at 8 m/s² covers v² / 2a = 2.25 m.
        Assert.Equal(2.25f, agent.transform.position.X, 1);
    }

    [Fact]
    public void IsStoppedBrakesAndHoldsButKeepsThePath()
    {
        SetOpenFloor();
        NavMeshAgent agent = MakeAgent(new Vector3(0f, FloorY, 0f));
        agent.SetDestination(new Vector3(10f, FloorY, 0f));
        StepSeconds(1f);
        float speedBefore = agent.velocity.magnitude;

        agent.isStopped = true;
        Step();
        // Stopping is not instant: one frame takes off just the acceleration times the frame time.
        Assert.Equal(speedBefore - agent.acceleration * Frame, agent.velocity.magnitude, 3);
        StepSeconds(1f);
        Vector3 held = agent.transform.position;
        Step(30);
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);

        // No new destination is given, so arriving depends on the path having been kept.
        agent.isStopped = false;
        StepSeconds(5f);
        Assert.True(agent.remainingDistance < 0.05f);
    }

    [Fact]
    public void DisabledAgentsAndAgentsOnInactiveObjectsStayPut()
    {
        SetOpenFloor();
        NavMeshAgent off = MakeAgent(new Vector3(0f, FloorY, 0f), "off");
        NavMeshAgent hidden = MakeAgent(new Vector3(0f, FloorY, 3f), "hidden");
        off.SetDestination(new Vector3(8f, FloorY, 0f));
        hidden.SetDestination(new Vector3(8f, FloorY, 3f));
        // Both agents already have a path when they are switched off, so it is the switch that
        // holds them and not the lack of somewhere to go.
        off.enabled = false;
        hidden.gameObject.SetActive(false);

        // A disabled agent refuses a destination even though it stands on open floor, and reports
        // that it is not on the mesh.
        Assert.False(off.SetDestination(new Vector3(8f, FloorY, 0f)));
        Assert.False(off.isOnNavMesh);
        Step(60);

        Assert.Equal(new Vector3(0f, FloorY, 0f), off.transform.position);
        Assert.Equal(new Vector3(0f, FloorY, 3f), hidden.transform.position);
    }

    /// <summary>
    /// Feet 0.45 above the floor still count and feet 1 above do not. The last two rows have the
    /// right height but stand over the hole and beyond the rim.
    /// </summary>
    [Theory]
    [InlineData(0f, FloorY, 0f, true)]
    [InlineData(0f, FloorY + 0.45f, 0f, true)]
    [InlineData(0f, FloorY + 1f, 0f, false)]
    [InlineData(5f, FloorY, 0f, false)]
    [InlineData(13f, FloorY, 0f, false)]
    public void IsOnNavMeshNeedsTheFeetNearTheFloorOverWalkableGround(float x, float y, float z, bool expected)
    {
        NavMesh.SetFloor(new NavFloor(new Vector3(0f, FloorY, 0f), 12f).AddHole(new Vector3(5f, 0f, 0f), 1f));
        NavMeshAgent agent = MakeAgent(new Vector3(x, y, z));

        Assert.Equal(expected, agent.isOnNavMesh);
        // The destination is walkable in each row, so the answer depends only on where the agent
        // stands.
        Assert.Equal(expected, agent.SetDestination(new Vector3(-3f, FloorY, -3f)));
    }

    [Fact]
    public void AgentsKeepTheirRadiiApartAndStayInsideTheRim()
    {
        SetOpenFloor();
        NavMeshAgent a = MakeAgent(new Vector3(-3f, FloorY, 0f), "a");
        NavMeshAgent b = MakeAgent(new Vector3(3f, FloorY, 0f), "b");
        // Both head for the same spot beyond the rim, which projects to the rim less their radius.
        Assert.True(a.SetDestination(new Vector3(0f, FloorY, 30f)));
        b.SetDestination(new Vector3(0f, FloorY, 30f));
        Assert.Equal(11.5f, a.destination.Z, 3);

        // The agents cannot share the one spot, so by now they are crowding each other at the rim,
        // where being pushed apart could also push one of them out.
        StepSeconds(6f);

        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) >= a.radius + b.radius - 0.01f);
        Assert.True(Flat(a.transform.position).Length() <= 11.5f + 1e-3f);
        Assert.True(Flat(b.transform.position).Length() <= 11.5f + 1e-3f);
    }

    [Theory]
    [InlineData(0.23f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AnAgentSizedAfterItWokePlansItsFirstPathRoundAPillarWithoutAllocating(float radius)
    {
        // Twelve corners round the pillar: a path round it may need more points than a fresh agent starts with.
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 12f).AddObstacle(Vector3.Zero, 1.5f));
        // Another agent plans first, so the planning code has run once; its radius is the default one.
        MakeAgent(new Vector3(-6f, 0f, 0.5f), "first").SetDestination(new Vector3(6f, 0f, -0.5f));
        NavMeshAgent agent = MakeAgent(new Vector3(-6f, 0f, -0.5f));
        // Sized as a fighter is when it spawns, long after the floor was set.
        agent.radius = radius;

        // Counts this thread only, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The result is stored and asserted later, which keeps anything the assertion allocates
        // out of the measured span.
        bool planned = agent.SetDestination(new Vector3(6f, 0f, 0.5f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(planned);
        // The straight line is about 12.04 long, so more than 12.5 means a real detour. Without
        // one, the allocation check would say nothing about long paths.
        Assert.True(agent.remainingDistance > 12.5f, "the path goes round the pillar");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TenAgentsChasingMovingTargetsAllocateNothingPerFrame()
    {
        NavMesh.SetFloor(new NavFloor(Vector3.Zero, 12f)
            .AddObstacle(new Vector3(0f, 0f, 0f), 1.5f)
            .AddBoxObstacle(new Vector3(5f, 0f, 5f), new Vector3(2f, 1f, 2f), 30f));
        var agents = new NavMeshAgent[10];
        for (int i = 0; i < agents.Length; i++)
        {
            // Spaces the agents evenly, 36 degrees apart, on a circle of radius 9.
            float a = i * MathF.Tau / agents.Length;
            agents[i] = MakeAgent(new Vector3(MathF.Cos(a) * 9f, 0f, MathF.Sin(a) * 9f), "agent");
        }

        void RunFrame(int f)
        {
            // Targets on the far side of the pillar, moving every frame, as a chasing enemy's would.
            for (int i = 0; i < agents.Length; i++)
            {
                // Adding half a turn puts the target opposite the agent's starting place, and 0.01
                // radians per frame keeps it moving, so each frame asks for a new path.
                float a = i * MathF.Tau / agents.Length + MathF.PI + f * 0.01f;
                agents[i].SetDestination(new Vector3(MathF.Cos(a) * 8f, 1.6f, MathF.Sin(a) * 8f));
            }
            Step();
        }

        // Thirty frames of warm-up let buffers grow and code be compiled, so the next hundred
        // measure steady running only.
        for (int f = 0; f < 30; f++)
            RunFrame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 30; f < 130; f++)
            RunFrame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The total has to be exactly zero, so a single small allocation by one agent in one of
        // the hundred frames is enough to fail.
        Assert.Equal(0, allocated);
    }
}
