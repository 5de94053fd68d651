using System.Numerics;

namespace QvArena.Engine.Navigation;

/// <summary>The walkable area, described in code: a flat disc at one height, minus round holes and round or box obstacles.</summary>
/// <remarks>
/// Everything is static once the floor is handed to <see cref="NavMesh.SetFloor"/>: the paths around the obstacles
/// are worked out once per agent radius and kept, so adding a shape afterwards is refused. Holes and obstacles
/// differ only in meaning (a gap in the floor, a pillar on it); both are closed to walking and sampling.
/// All shapes are vertical prisms: only their x and z matter, the floor's height is the disc centre's y.
/// </remarks>
public sealed partial class NavFloor
{
    internal enum ShapeKind { Circle, Box }

    internal readonly struct Blocker
    {
        public readonly ShapeKind kind;
        public readonly Vector2 centre;
        public readonly float radius;
        public readonly Vector2 halfSize;
        public readonly float cos;
        public readonly float sin;
        public readonly bool isHole;

        public Blocker(ShapeKind kind, Vector2 centre, float radius, Vector2 halfSize, float yawDegrees, bool isHole)
        {
            this.kind = kind;
            this.centre = centre;
            this.radius = radius;
            this.halfSize = halfSize;
            float yaw = yawDegrees * (MathF.PI / 180f);
            cos = MathF.Cos(yaw);
            sin = MathF.Sin(yaw);
            this.isHole = isHole;
        }
    }

    internal readonly List<Blocker> blockers = new();
    internal bool locked;

    /// <summary>A disc of the given radius around centre; centre.Y is the floor's height.</summary>
    public NavFloor(Vector3 centre, float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A floor needs a positive radius.");
        this.centre = centre;
        this.radius = radius;
    }

    public Vector3 centre { get; }

    public float radius { get; }

    /// <summary>The height of the walkable surface.</summary>
    public float height => centre.Y;

    public int holeCount { get; private set; }

    public int obstacleCount { get; private set; }

    /// <summary>Cuts a round gap out of the floor; nothing walks into it and sampling inside it lands on its edge.</summary>
    public NavFloor AddHole(Vector3 holeCentre, float holeRadius)
    {
        Add(new Blocker(ShapeKind.Circle, Flat(holeCentre), PositiveOrThrow(holeRadius), Vector2.Zero, 0f, true));
        holeCount++;
        return this;
    }

    /// <summary>Puts a round pillar on the floor.</summary>
    public NavFloor AddObstacle(Vector3 obstacleCentre, float obstacleRadius)
    {
        Add(new Blocker(ShapeKind.Circle, Flat(obstacleCentre), PositiveOrThrow(obstacleRadius), Vector2.Zero, 0f, false));
        obstacleCount++;
        return this;
    }

    /// <summary>Puts a box on the floor: size is its full extent along its own x and z, turned by yaw degrees about world up.</summary>
    public NavFloor AddBoxObstacle(Vector3 boxCentre, Vector3 size, float yawDegrees = 0f)
    {
        var half = new Vector2(PositiveOrThrow(size.X) * 0.5f, PositiveOrThrow(size.Z) * 0.5f);
        Add(new Blocker(ShapeKind.Box, Flat(boxCentre), 0f, half, yawDegrees, false));
        obstacleCount++;
        return this;
    }

    void Add(Blocker blocker)
    {
        if (locked)
            throw new InvalidOperationException("The floor is in use by the navigation mesh; build a new floor and set it instead.");
        blockers.Add(blocker);
    }

    static float PositiveOrThrow(float value)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Shapes need positive sizes.");
        return value;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
