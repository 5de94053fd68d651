using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The arena's painted floor and its surround: distance rings, the centre, the outer band enemies come from, a striped edge and pillars beyond the wall.</summary>
/// <remarks>
/// All of it only draws: no part has a collider, so the fight on the floor is the same with or without it. The rings
/// sit a few millimetres apart in height, lowest first, so that the depth test never has to choose between two of them.
/// </remarks>
internal static class ArenaMarkings
{
    static readonly Color LineColor = new(0.72f, 0.68f, 0.58f);
    static readonly Color CentreColor = new(0.5f, 0.42f, 0.3f);
    static readonly Color SpawnBandColor = new(0.3f, 0.22f, 0.24f);
    static readonly Color EdgeStripeColor = new(0.95f, 0.62f, 0.12f);
    static readonly Color PillarColor = new(0.5f, 0.47f, 0.45f);
    static readonly Color BeaconColor = new(0.8f, 0.55f, 1f);

    const int Segments = 96;
    const int Pillars = 8;

    /// <summary>Paints the floor of an arena of a radius and stands pillars outside its wall, all under the given parent.</summary>
    public static void Build(Transform parent, float radius)
    {
        var paint = new GameObject("Floor Markings", parent);
        // Flyers come in over the outer band and ground enemies are most often placed there, the floor's widest part.
        Band(paint.transform, "Spawn Band", radius * 0.72f, radius - 0.75f, 0.001f, SpawnBandColor, false);
        Band(paint.transform, "Centre Disc", 0f, 1.5f, 0.002f, CentreColor, false);
        Band(paint.transform, "Centre Ring", 2.9f, 3.05f, 0.003f, LineColor, false);
        Band(paint.transform, "Middle Ring", radius * 0.5f - 0.05f, radius * 0.5f + 0.05f, 0.003f, LineColor, false);
        Band(paint.transform, "Spawn Ring", radius * 0.72f - 0.06f, radius * 0.72f + 0.06f, 0.003f, LineColor, false);
        Band(paint.transform, "Edge Stripes", radius - 0.7f, radius, 0.004f, EdgeStripeColor, true);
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

    static void Band(Transform parent, string name, float inner, float outer, float height, Color color, bool dashed)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0f, height, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = FlatRing(inner, outer, dashed);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.DefaultLit) { name = "QV_" + name.Replace(" ", ""), color = color };
    }

    /// <summary>A flat ring in the xz plane facing up, whole or with every other segment left out.</summary>
    public static Mesh FlatRing(float inner, float outer, bool dashed)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int s = 0; s < Segments; s++)
        {
            if (dashed && (s & 1) == 1)
                continue;
            float a0 = s * 2f * MathF.PI / Segments;
            float a1 = (s + 1) * 2f * MathF.PI / Segments;
            int first = vertices.Count;
            vertices.Add(new Vector3(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner));
            vertices.Add(new Vector3(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner));
            vertices.Add(new Vector3(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer));
            vertices.Add(new Vector3(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer));
            // Angles run from x toward z, so these corners face up.
            triangles.Add(first);
            triangles.Add(first + 1);
            triangles.Add(first + 2);
            triangles.Add(first);
            triangles.Add(first + 2);
            triangles.Add(first + 3);
        }
        var normals = new List<Vector3>(vertices.Count);
        for (int i = 0; i < vertices.Count; i++)
            normals.Add(Vector3.UnitY);
        var mesh = new Mesh { name = "QV_FlatRing" };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
