using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The arena's floor and its surround: a disc painted with distance rings, the centre, the outer band enemies come from and a striped edge; pillars beyond the wall.</summary>
/// <remarks>
/// The paint is in the floor's own vertex colours, not laid over it: every floor pixel is shaded once, which on a
/// software GL is what the frame rate hangs on. None of it has a collider, so the fight on the floor is the same with
/// or without it; the floor's collider is a box of its own.
/// </remarks>
internal static class ArenaMarkings
{
    static readonly Color LineColor = new(0.72f, 0.68f, 0.58f);
    static readonly Color CentreColor = new(0.5f, 0.42f, 0.3f);
    static readonly Color SpawnBandColor = new(0.3f, 0.22f, 0.24f);
    static readonly Color EdgeStripeColor = new(0.95f, 0.62f, 0.12f);
    static readonly Color RimColor = new(0.22f, 0.2f, 0.19f);
    static readonly Color PillarColor = new(0.5f, 0.47f, 0.45f);
    static readonly Color BeaconColor = new(0.8f, 0.55f, 1f);

    const int Segments = 96;
    const int Pillars = 8;

    /// <summary>The radius, as a part of the arena's, where the outer band begins.</summary>
    public const float SpawnBandStart = 0.72f;

    /// <summary>The width of the striped band inside the edge, in metres.</summary>
    public const float EdgeWidth = 0.7f;

    /// <summary>A flat disc of a radius, its top at y = 0 and a rim going down by the thickness, painted in vertex colours over a base colour.</summary>
    public static Mesh PaintedFloor(float radius, float thickness, Color floor)
    {
        var b = new RingBuilder();
        float spawn = radius * SpawnBandStart;
        float edge = radius - EdgeWidth;
        b.Band(0f, 1.5f, CentreColor, CentreColor);
        b.Band(1.5f, 2.9f, floor, floor);
        b.Band(2.9f, 3.05f, LineColor, LineColor);
        b.Band(3.05f, radius * 0.5f - 0.05f, floor, floor);
        b.Band(radius * 0.5f - 0.05f, radius * 0.5f + 0.05f, LineColor, LineColor);
        b.Band(radius * 0.5f + 0.05f, spawn - 0.06f, floor, floor);
        b.Band(spawn - 0.06f, spawn + 0.06f, LineColor, LineColor);
        // Flyers come in over the outer band and ground enemies are most often placed there, the floor's widest part.
        b.Band(spawn + 0.06f, edge, SpawnBandColor, SpawnBandColor);
        b.Band(edge, radius, EdgeStripeColor, SpawnBandColor);
        b.Rim(radius, thickness, RimColor);
        return b.Build();
    }

    /// <summary>Stands spokes at the centre and pillars outside the wall of an arena of a radius, under the given parent.</summary>
    public static void Build(Transform parent, float radius)
    {
        var paint = new GameObject("Floor Markings", parent);
        // Four spokes from the centre: which way is which, and how far out the player has moved.
        for (int i = 0; i < 4; i++)
        {
            Quaternion turn = Quaternion.Euler(0f, i * 90f, 0f);
            GameObject spoke = SceneProps.Box("Centre Spoke", paint.transform, turn * new Vector3(0f, 0.0025f, 2.2f), new Vector3(0.08f, 0.001f, 1.3f), LineColor);
            spoke.transform.localRotation = turn;
        }

        var surround = new GameObject("Pillars", parent);
        var stone = new Material(Shader.DefaultLit) { name = "QV_ArenaPillar", color = PillarColor };
        var beacon = new Material("Unlit/Color") { name = "QV_ArenaBeacon", color = BeaconColor };
        for (int i = 0; i < Pillars; i++)
        {
            Quaternion turn = Quaternion.Euler(0f, 22.5f + i * (360f / Pillars), 0f);
            Vector3 foot = turn * new Vector3(0f, 0f, radius + 1.2f);
            ModelParts.Primitive(PrimitiveType.Cube, "Pillar", surround.transform, foot + new Vector3(0f, 1.1f, 0f), turn, new Vector3(0.55f, 2.2f, 0.55f), stone);
            ModelParts.Primitive(PrimitiveType.Cube, "Pillar Beacon", surround.transform, foot + new Vector3(0f, 2.3f, 0f), turn, new Vector3(0.62f, 0.2f, 0.62f), beacon);
        }
    }

    sealed class RingBuilder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> normals = new();
        readonly List<Color> colors = new();
        readonly List<int> triangles = new();

        // A band between two radii; its segments take the two colours in turn (one colour: a plain band).
        public void Band(float inner, float outer, Color even, Color odd)
        {
            for (int s = 0; s < Segments; s++)
            {
                Color c = (s & 1) == 0 ? even : odd;
                Quad(Point(s, inner, 0f), Point(s + 1, inner, 0f), Point(s + 1, outer, 0f), Point(s, outer, 0f), Vector3.UnitY, Vector3.UnitY, c,
                    whole: inner > 0f);
            }
        }

        public void Rim(float radius, float depth, Color c)
        {
            for (int s = 0; s < Segments; s++)
            {
                Vector3 a = Point(s, radius, 0f), b = Point(s + 1, radius, 0f);
                Vector3 na = Vector3.Normalize(new Vector3(a.X, 0f, a.Z)), nb = Vector3.Normalize(new Vector3(b.X, 0f, b.Z));
                // Angles run from x toward z: along the top from a to b, then down, these corners face out.
                Quad(a, b, Point(s + 1, radius, -depth), Point(s, radius, -depth), na, nb, c);
            }
        }

        static Vector3 Point(int segment, float r, float y)
        {
            float a = segment * 2f * MathF.PI / Segments;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }

        // Corners in order around the quad, with cross(q1 - q0, q2 - q0) toward the front. A quad whose first two
        // corners meet (at the centre of a disc) is only its second triangle.
        void Quad(Vector3 q0, Vector3 q1, Vector3 q2, Vector3 q3, Vector3 n0, Vector3 n1, Color c, bool whole = true)
        {
            int first = vertices.Count;
            vertices.Add(q0);
            vertices.Add(q1);
            vertices.Add(q2);
            vertices.Add(q3);
            normals.Add(n0);
            normals.Add(n1);
            normals.Add(n1);
            normals.Add(n0);
            for (int i = 0; i < 4; i++)
                colors.Add(c);
            if (whole)
            {
                triangles.Add(first);
                triangles.Add(first + 1);
                triangles.Add(first + 2);
            }
            triangles.Add(first);
            triangles.Add(first + 2);
            triangles.Add(first + 3);
        }

        public Mesh Build()
        {
            var mesh = new Mesh { name = "QV_PaintedFloor" };
            mesh.SetVertices(vertices);
            mesh.SetNormals(normals);
            mesh.SetColors(colors);
            mesh.SetTriangles(triangles, 0);
            return mesh;
        }
    }
}
