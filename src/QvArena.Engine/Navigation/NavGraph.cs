using System.Numerics;

namespace QvArena.Engine.Navigation;

/// <summary>Corner points around the closed shapes of one floor for one clearance, and which of them see each other.</summary>
/// <remarks>
/// A path that bends round convex shapes bends only at points close to their outlines, so the corners of a polygon
/// drawn just outside each grown shape (12 per circle, 4 per box) and the straight lines between corners that see each
/// other make a visibility graph whose shortest route is near the true shortest path: a little longer round circles,
/// never through a shape. Built once per clearance, on the first query that needs it; queries allocate nothing.
/// </remarks>
internal sealed class NavGraph
{
    const int CircleCorners = 12;

    // Corners stand this far outside the grown shapes, so lines between neighbours clear them despite rounding.
    const float Margin = 0.05f;

    readonly NavFloor floor;
    readonly float clearance;
    readonly Vector2[] nodes;
    readonly float[] edge;
    readonly float[] dist;
    readonly int[] previous;
    readonly bool[] settled;
    readonly float[] toGoal;

    public NavGraph(NavFloor floor, float clearance)
    {
        this.floor = floor;
        this.clearance = clearance;
        var corners = new List<Vector2>();
        float grow = clearance + Margin;
        for (int i = 0; i < floor.blockers.Count; i++)
        {
            NavFloor.Blocker b = floor.blockers[i];
            if (b.kind == NavFloor.ShapeKind.Circle)
            {
                // The polygon is drawn round the grown circle, so its corners sit a little farther out than its sides.
                float r = (b.radius + grow) / MathF.Cos(MathF.PI / CircleCorners);
                for (int k = 0; k < CircleCorners; k++)
                {
                    float a = k * (MathF.Tau / CircleCorners);
                    AddIfWalkable(corners, b.centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
            }
            else
            {
                float hx = b.halfSize.X + grow;
                float hz = b.halfSize.Y + grow;
                AddIfWalkable(corners, b.centre + Rotate(b, hx, hz));
                AddIfWalkable(corners, b.centre + Rotate(b, -hx, hz));
                AddIfWalkable(corners, b.centre + Rotate(b, -hx, -hz));
                AddIfWalkable(corners, b.centre + Rotate(b, hx, -hz));
            }
        }
        nodes = corners.ToArray();
        int n = nodes.Length;
        edge = new float[n * n];
        for (int i = 0; i < n; i++)
        {
            edge[i * n + i] = float.PositiveInfinity;
            for (int j = i + 1; j < n; j++)
            {
                float cost = floor.SegmentClear(nodes[i], nodes[j], clearance) ? Vector2.Distance(nodes[i], nodes[j]) : float.PositiveInfinity;
                edge[i * n + j] = cost;
                edge[j * n + i] = cost;
            }
        }
        dist = new float[n];
        previous = new int[n];
        settled = new bool[n];
        toGoal = new float[n];
    }

    /// <summary>The most points a path from this graph can have: every corner and the goal.</summary>
    public int MaxPathLength => nodes.Length + 1;

    /// <summary>The most points a path over the floor can have, whatever the clearance: every corner drawn and the goal.</summary>
    public static int MaxPathLengthOn(NavFloor floor)
    {
        int corners = 0;
        for (int i = 0; i < floor.blockers.Count; i++)
            corners += floor.blockers[i].kind == NavFloor.ShapeKind.Circle ? CircleCorners : 4;
        return corners + 1;
    }

    static Vector2 Rotate(in NavFloor.Blocker b, float x, float z) => new(x * b.cos + z * b.sin, -x * b.sin + z * b.cos);

    void AddIfWalkable(List<Vector2> corners, Vector2 p)
    {
        if (floor.IsWalkable(p, clearance))
            corners.Add(p);
    }

    /// <summary>Writes the corners to pass and then the goal into path; false (and the goal alone) when no route was found.</summary>
    /// <remarks>The ends are tested with the agent's own clearance, which may differ from the graph's by rounding.</remarks>
    public bool FindPath(Vector2 start, Vector2 goal, float agentClearance, Vector2[] path, out int count)
    {
        count = 1;
        path[0] = goal;
        if (floor.SegmentClear(start, goal, agentClearance))
            return true;

        int n = nodes.Length;
        for (int i = 0; i < n; i++)
        {
            settled[i] = false;
            previous[i] = -1;
            dist[i] = floor.SegmentClear(start, nodes[i], agentClearance) ? Vector2.Distance(start, nodes[i]) : float.PositiveInfinity;
            toGoal[i] = floor.SegmentClear(nodes[i], goal, agentClearance) ? Vector2.Distance(nodes[i], goal) : float.PositiveInfinity;
        }

        // Dijkstra over a dense matrix: the graph is small and the scans need no heap.
        int last = -1;
        float bestTotal = float.PositiveInfinity;
        while (true)
        {
            int u = -1;
            float du = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                if (!settled[i] && dist[i] < du)
                {
                    du = dist[i];
                    u = i;
                }
            }
            if (u < 0 || du >= bestTotal)
                break;
            settled[u] = true;
            float viaU = du + toGoal[u];
            if (viaU < bestTotal)
            {
                bestTotal = viaU;
                last = u;
            }
            int row = u * n;
            for (int v = 0; v < n; v++)
            {
                float candidate = du + edge[row + v];
                if (!settled[v] && candidate < dist[v])
                {
                    dist[v] = candidate;
                    previous[v] = u;
                }
            }
        }
        if (last < 0)
            return false;

        int corners = 0;
        for (int k = last; k >= 0; k = previous[k])
            corners++;
        count = corners + 1;
        path[corners] = goal;
        int slot = corners - 1;
        for (int k = last; k >= 0; k = previous[k])
            path[slot--] = nodes[k];
        return true;
    }
}
