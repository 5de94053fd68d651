using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Navigation;

/// <summary>Moves its object over the walkable floor toward a destination.</summary>
/// <remarks>
/// Agents move in the frame's navigation slot, after Update, routines and delayed calls and before animation, on
/// scaled time (nothing moves at time scale 0). Each step the agent reads its transform, so a script may move it
/// by hand; it then steers toward the next corner of its path, changes its velocity toward that by at most
/// <see cref="acceleration"/> per second, brakes so that it halts at <see cref="stoppingDistance"/>, slides along
/// the rim and the floor's shapes with its <see cref="radius"/> kept clear, is pushed apart from other agents,
/// and stands at the floor's height plus <see cref="baseOffset"/>. Paths bend round obstacles at the corners of a
/// visibility graph (see NavGraph) and are planned again when their next corner is hidden. The agent writes
/// its position and, with <see cref="updateRotation"/>, its heading; nothing else of the transform.
/// </remarks>
public class NavMeshAgent : Behaviour
{
    // How far above or below the floor the agent's feet may be and still count as standing on it.
    const float FloorTolerance = 0.5f;

    // A corner closer than this counts as passed.
    const float CornerReach = 0.05f;

    // An agent whose next corner is hidden plans again, but not more often than this (scaled seconds).
    const float ReplanInterval = 0.25f;

    // Below this speed the heading is left alone, so a stopping agent does not spin on rounding noise.
    const float TurnSpeedThreshold = 0.05f;

    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;

    /// <summary>How fast the velocity may change, in metres per second squared, speeding up and braking alike.</summary>
    public float acceleration = 8f;

    /// <summary>Turning speed of the heading in degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>The agent halts when the rest of its path is this short.</summary>
    public float stoppingDistance;

    /// <summary>While true the agent keeps its path but brakes to a halt and stays there.</summary>
    public bool isStopped;

    /// <summary>While true the agent turns its object toward the way it moves.</summary>
    public bool updateRotation = true;

    public float height = 2f;

    /// <summary>The agent keeps this far from the rim, from the floor's shapes and (added to theirs) from other agents.</summary>
    public float radius = 0.5f;

    /// <summary>The actual velocity, horizontal; writing it (a knock, an inertia) sets the current motion, which then returns toward the steering with <see cref="acceleration"/>.</summary>
    public Vector3 velocity;

    /// <summary>While true the agent slows down on the way in so that it halts where the path ends.</summary>
    public bool autoBraking = true;

    /// <summary>Height of the object's origin above the floor.</summary>
    public float baseOffset;

    /// <summary>The areas the agent may use; the floor is area 0, so a mask without bit 0 keeps the agent off it.</summary>
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Kept for content compatibility; agents all avoid each other the same simple way.</summary>
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    /// <summary>Kept for content compatibility; agents all push each other equally.</summary>
    public int avoidancePriority = 50;

    [NonSerialized] Vector2[] path = new Vector2[8];
    [NonSerialized] int pathCount;
    [NonSerialized] int pathIndex;
    [NonSerialized] bool pathSet;
    [NonSerialized] Vector3 destinationPoint;
    [NonSerialized] bool destinationSet;
    [NonSerialized] Vector3 desired;
    [NonSerialized] float replanTimer;

    // Working state of one navigation step, between the agent's own move and the push between agents.
    [NonSerialized] internal Vector2 simPosition;
    [NonSerialized] internal Vector2 simVelocity;
    [NonSerialized] internal bool simulated;

    /// <summary>The point the agent is heading for, on the floor; its own position when no destination was ever set.</summary>
    public Vector3 destination
    {
        get => destinationSet ? destinationPoint : transform.position;
        set => SetDestination(value);
    }

    /// <summary>True from a successful <see cref="SetDestination"/> until <see cref="ResetPath"/>, <see cref="Warp"/> or disabling.</summary>
    public bool hasPath => pathSet;

    /// <summary>Always false: paths are planned inside <see cref="SetDestination"/>.</summary>
    public bool pathPending => false;

    /// <summary>Horizontal length of the rest of the path; 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (!pathSet)
                return 0f;
            return RemainingFrom(NavFloor.Flat(transform.position));
        }
    }

    /// <summary>The velocity the agent steers toward, before acceleration limits and sliding.</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>True when the agent is active and enabled, its feet are within half a metre of the floor's height and it stands over walkable floor.</summary>
    public bool isOnNavMesh
    {
        get
        {
            NavFloor? floor = NavMesh.floor;
            return floor is not null && isActiveAndEnabled && StandsOn(floor, transform.position);
        }
    }

    /// <summary>The agent's simulated position, which is its object's; setting it moves the agent onto the floor and keeps its path.</summary>
    public Vector3 nextPosition
    {
        get => transform.position;
        set
        {
            NavFloor? floor = NavMesh.floor;
            if (floor is not null && floor.Nearest(NavFloor.Flat(value), radius, out Vector2 p))
                transform.position = new Vector3(p.X, floor.height + baseOffset, p.Y);
        }
    }

    /// <summary>Heads for the point on the floor below or above target (or the walkable point nearest to that); false when the agent is not on the floor.</summary>
    public bool SetDestination(Vector3 target)
    {
        NavFloor? floor = NavMesh.floor;
        if (floor is null || !isActiveAndEnabled || (areaMask & NavMesh.FloorAreaBit) == 0 || !StandsOn(floor, transform.position))
            return false;
        if (!floor.Nearest(NavFloor.Flat(target), radius, out Vector2 goal))
            return false;

        var point = new Vector3(goal.X, floor.height, goal.Y);
        // Scripts set the same destination every frame; planning again for it would only waste the frame.
        bool same = pathSet && Vector3.DistanceSquared(point, destinationPoint) < 1e-6f;
        destinationPoint = point;
        destinationSet = true;
        if (!same)
            Plan(floor, NavFloor.Flat(transform.position));
        return true;
    }

    /// <summary>Puts the agent on the walkable point nearest to position (at floor height plus the base offset), drops its path and stops it.</summary>
    public bool Warp(Vector3 newPosition)
    {
        NavFloor? floor = NavMesh.floor;
        if (floor is null || !floor.Nearest(NavFloor.Flat(newPosition), radius, out Vector2 p))
            return false;
        transform.position = new Vector3(p.X, floor.height + baseOffset, p.Y);
        ResetPath();
        velocity = Vector3.Zero;
        desired = Vector3.Zero;
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a halt where it is.</summary>
    public void ResetPath()
    {
        pathSet = false;
        pathCount = 0;
        pathIndex = 0;
    }

    /// <summary>Moves the agent by offset at once, sliding along what it meets; the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        NavFloor? floor = NavMesh.floor;
        if (floor is null || !isActiveAndEnabled)
            return;
        Vector2 p = NavFloor.Flat(transform.position + offset);
        Vector2 none = Vector2.Zero;
        floor.Resolve(ref p, ref none, radius);
        transform.position = new Vector3(p.X, floor.height + baseOffset, p.Y);
    }

    // Room for the longest path the floor allows is made while the copy wakes (as the scene loads, for a kept
    // copy), not by its first plan in the middle of a match.
    protected internal override void Awake() => ReservePath();

    protected internal override void OnEnable()
    {
        ReservePath();
        NavigationSystem.Register(this);
    }

    void ReservePath()
    {
        if (path.Length < NavMesh.MaxPathLength)
            path = new Vector2[NavMesh.MaxPathLength];
    }

    protected internal override void OnDisable()
    {
        NavigationSystem.Unregister(this);
        // A disabled agent leaves the crowd: it comes back with no path and no motion.
        ResetPath();
        velocity = Vector3.Zero;
        desired = Vector3.Zero;
    }

    bool StandsOn(NavFloor floor, Vector3 position)
    {
        float feet = position.Y - baseOffset;
        return MathF.Abs(feet - floor.height) <= FloorTolerance && floor.IsWalkable(NavFloor.Flat(position), 0f);
    }

    float RemainingFrom(Vector2 p)
    {
        if (pathCount == 0)
            return 0f;
        float total = Vector2.Distance(p, path[pathIndex]);
        for (int i = pathIndex; i < pathCount - 1; i++)
            total += Vector2.Distance(path[i], path[i + 1]);
        return total;
    }

    void Plan(NavFloor floor, Vector2 from)
    {
        NavGraph? graph = NavMesh.GraphFor(radius);
        if (graph is null)
            return;
        // Planning starts where the first step will put the agent, so a start touching a shape still sees out.
        Vector2 none = Vector2.Zero;
        floor.Resolve(ref from, ref none, radius);
        if (path.Length < graph.MaxPathLength)
            path = new Vector2[graph.MaxPathLength];
        graph.FindPath(from, NavFloor.Flat(destinationPoint), radius, path, out pathCount);
        pathIndex = 0;
        pathSet = true;
        replanTimer = ReplanInterval;
    }

    /// <summary>The agent's own move for one step: steering, acceleration, integration, sliding. False when it does not move.</summary>
    internal bool BeginStep(NavFloor floor, float dt)
    {
        simulated = false;
        if ((areaMask & NavMesh.FloorAreaBit) == 0)
            return false;
        Vector3 position = transform.position;
        if (!StandsOn(floor, position))
            return false;

        Vector2 p = NavFloor.Flat(position);
        Vector2 v = new(velocity.X, velocity.Z);
        Vector2 want = pathSet && !isStopped ? Steer(floor, p, dt) : Vector2.Zero;
        desired = new Vector3(want.X, 0f, want.Y);

        Vector2 change = want - v;
        float maxChange = MathF.Max(acceleration, 0f) * dt;
        float changeLength = change.Length();
        v = changeLength <= maxChange ? want : v + change * (maxChange / changeLength);

        p += v * dt;
        floor.Resolve(ref p, ref v, radius);
        simPosition = p;
        simVelocity = v;
        simulated = true;
        return true;
    }

    /// <summary>Writes the step's outcome to the transform after agents have been pushed apart.</summary>
    internal void EndStep(NavFloor floor, float dt)
    {
        floor.Resolve(ref simPosition, ref simVelocity, radius);
        velocity = new Vector3(simVelocity.X, 0f, simVelocity.Y);
        Transform t = transform;
        t.position = new Vector3(simPosition.X, floor.height + baseOffset, simPosition.Y);
        if (updateRotation && simVelocity.LengthSquared() > TurnSpeedThreshold * TurnSpeedThreshold)
        {
            Quaternion heading = Quaternion.LookRotation(velocity, Vector3.up);
            t.rotation = Quaternion.RotateTowards(t.rotation, heading, MathF.Max(angularSpeed, 0f) * dt);
        }
    }

    Vector2 Steer(NavFloor floor, Vector2 p, float dt)
    {
        // Skip corners already passed or already in view beyond, so paths tighten as the agent goes.
        while (pathIndex < pathCount - 1
            && (Vector2.DistanceSquared(p, path[pathIndex]) < CornerReach * CornerReach || floor.SegmentClear(p, path[pathIndex + 1], radius)))
            pathIndex++;

        replanTimer -= dt;
        if (replanTimer <= 0f && !floor.SegmentClear(p, path[pathIndex], radius))
            Plan(floor, p);

        float toStop = RemainingFrom(p) - MathF.Max(stoppingDistance, 0f);
        if (toStop <= 0f)
            return Vector2.Zero;
        Vector2 toCorner = path[pathIndex] - p;
        float cornerDistance = toCorner.Length();
        if (cornerDistance < 1e-5f)
            return Vector2.Zero;

        float s = MathF.Max(speed, 0f);
        if (autoBraking)
        {
            // The speed from which braking at full deceleration halts exactly at the stopping distance,
            // and never more than reaches it within this step.
            s = MathF.Min(s, MathF.Sqrt(2f * MathF.Max(acceleration, 0f) * toStop));
            s = MathF.Min(s, toStop / dt);
        }
        return toCorner * (s / cornerDistance);
    }
}
