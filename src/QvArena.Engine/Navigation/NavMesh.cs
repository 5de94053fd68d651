using System.Numerics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Navigation;

/// <summary>The walkable floor of the loaded arena and the queries on it.</summary>
/// <remarks>
/// There is no baked mesh: a scene sets a <see cref="NavFloor"/> (a disc with holes and obstacles) in code, and
/// every query answers from those shapes. Sampling uses the floor's own outline; agents keep their radius off
/// the rim and off every shape. A world reset clears the floor.
/// </remarks>
public static class NavMesh
{
    /// <summary>The area mask that accepts every area.</summary>
    public const int AllAreas = -1;

    // The whole floor is the default walkable area, area 0.
    internal const int FloorAreaBit = 1;

    static readonly Dictionary<int, NavGraph> graphs = new(GraphCapacity);

    // Graphs for every clearance up to this are drawn when the floor is set. Enemies are sized at random as they
    // spawn, so a graph drawn on first use would allocate in the middle of a match; a wider agent still gets its
    // graph on first use.
    const float PreparedClearance = 1f;
    const int GraphCapacity = 32;

    /// <summary>The most points a path over the floor in use can have; agents keep room for that many.</summary>
    internal static int MaxPathLength { get; private set; } = 1;

    /// <summary>The floor in use, or null when the scene has none.</summary>
    public static NavFloor? floor { get; private set; }

    /// <summary>Makes the given floor the walkable area; its shapes can no longer change.</summary>
    public static void SetFloor(NavFloor newFloor)
    {
        ArgumentNullException.ThrowIfNull(newFloor);
        newFloor.locked = true;
        floor = newFloor;
        graphs.Clear();
        MaxPathLength = NavGraph.MaxPathLengthOn(newFloor);
        // A floor without shapes has one graph for every agent.
        if (newFloor.blockers.Count == 0)
        {
            GraphFor(0f);
            return;
        }
        int steps = (int)MathF.Round(PreparedClearance / ClearanceStep);
        for (int k = 0; k <= steps; k++)
            GraphFor(k * ClearanceStep);
    }

    /// <summary>Removes the walkable area: sampling finds nothing and agents stand still.</summary>
    public static void Clear()
    {
        floor = null;
        graphs.Clear();
        MaxPathLength = 1;
    }

    /// <summary>Finds the walkable point nearest to source (at the floor's height) within maxDistance, measured in three dimensions.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        NavFloor? f = floor;
        if (f is null || (areaMask & FloorAreaBit) == 0 || !(maxDistance >= 0f))
            return false;
        if (!f.Nearest(NavFloor.Flat(source), 0f, out Vector2 p))
            return false;
        var position = new Vector3(p.X, f.height, p.Y);
        float distance = Vector3.Distance(source, position);
        if (distance > maxDistance)
            return false;
        hit.position = position;
        hit.normal = Vector3.UnitY;
        hit.distance = distance;
        hit.mask = FloorAreaBit;
        hit.hit = true;
        return true;
    }

    /// <summary>Walks the floor from source toward target and reports the first point where the way is closed; true when blocked.</summary>
    /// <remarks>Both points are taken at the floor's height; a source off the walkable area is blocked at once.</remarks>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        NavFloor? f = floor;
        Vector2 a = NavFloor.Flat(source);
        Vector2 b = NavFloor.Flat(target);
        if (f is null || (areaMask & FloorAreaBit) == 0 || !f.IsWalkable(a, 0f))
        {
            hit.position = source;
            hit.hit = true;
            return true;
        }
        hit.normal = Vector3.UnitY;
        hit.mask = FloorAreaBit;
        // Marching in 5 cm steps, then halving the last step, finds the edge to about a millimetre.
        float length = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.05f));
        Vector2 lastFree = a;
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.LerpUnclamped(a, b, (float)i / steps);
            if (f.IsWalkable(p, 0f))
            {
                lastFree = p;
                continue;
            }
            Vector2 blocked = p;
            for (int k = 0; k < 12; k++)
            {
                Vector2 mid = (lastFree + blocked) * 0.5f;
                if (f.IsWalkable(mid, 0f))
                    lastFree = mid;
                else
                    blocked = mid;
            }
            hit.position = new Vector3(lastFree.X, f.height, lastFree.Y);
            hit.distance = Vector2.Distance(a, lastFree);
            hit.hit = true;
            return true;
        }
        hit.position = new Vector3(b.X, f.height, b.Y);
        hit.distance = length;
        return false;
    }

    /// <summary>The corner graph for one clearance, drawn when the floor is set or, for a wider agent, on first use.</summary>
    const float ClearanceStep = 0.05f;

    internal static NavGraph? GraphFor(float clearance)
    {
        NavFloor? f = floor;
        if (f is null)
            return null;
        // Agents within one step of size share a graph, drawn for the largest clearance of the step: its corners keep
        // every agent of the step clear, a few centimetres more for the smaller ones. Enemies are sized at random, so
        // finer keys would keep building graphs all match long. A floor without shapes has one graph (with no corners).
        int key = f.blockers.Count == 0 ? 0 : (int)MathF.Ceiling(clearance / ClearanceStep - 1e-4f);
        if (!graphs.TryGetValue(key, out NavGraph? graph))
        {
            graph = new NavGraph(f, key * ClearanceStep);
            graphs.Add(key, graph);
        }
        return graph;
    }
}
