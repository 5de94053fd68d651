using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>Small builders for the scenes' set pieces: floors, walls, rings and lights.</summary>
internal static class SceneProps
{
    public static readonly Color FloorColor = new(0.42f, 0.43f, 0.47f);

    /// <summary>A square floor of the given side, its top at y = 0, tagged "Ground", with a thin box for physics.</summary>
    public static GameObject Floor(string name, float side)
    {
        GameObject floor = GameObject.CreatePrimitive(PrimitiveType.Plane);
        floor.name = name;
        floor.tag = "Ground";
        // The plane is 10 m square.
        floor.transform.localScale = new Vector3(side / 10f, 1f, side / 10f);
        floor.GetComponent<MeshRenderer>()!.material.color = FloorColor;
        FloorCollider(name + " Collider", side, side);
        return floor;
    }

    /// <summary>A thin box whose top face is the floor plane y = 0.</summary>
    public static BoxCollider FloorCollider(string name, float sizeX, float sizeZ)
    {
        var go = new GameObject(name) { tag = "Ground" };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(sizeX, 0.1f, sizeZ);
        box.center = new Vector3(0f, -0.05f, 0f);
        return box;
    }

    public static GameObject Box(string name, Transform? parent, Vector3 position, Vector3 scale, Color color)
    {
        GameObject box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.name = name;
        if (parent is not null)
            box.transform.SetParent(parent, false);
        box.transform.localPosition = position;
        box.transform.localScale = scale;
        box.GetComponent<MeshRenderer>()!.material.color = color;
        return box;
    }

    /// <summary>A low wall around a circle, made of box segments that overlap a little so no gap shows.</summary>
    public static GameObject Ring(string name, float radius, int segments, float height, float thickness, Color color)
    {
        var ring = new GameObject(name) { tag = "Environment" };
        float step = 360f / segments;
        float length = 2f * MathF.PI * radius / segments * 1.05f;
        for (int i = 0; i < segments; i++)
        {
            float yaw = i * step;
            Quaternion turn = Quaternion.Euler(0f, yaw, 0f);
            GameObject segment = Box("Segment", ring.transform, turn * new Vector3(0f, height * 0.5f, radius + thickness * 0.5f),
                new Vector3(length, height, thickness), color);
            segment.transform.localRotation = turn;
            segment.tag = "Environment";
        }
        return ring;
    }

    public static Light Sun(Vector3 eulerDegrees, float intensity)
    {
        var sun = new GameObject("Directional Light");
        sun.transform.rotation = Quaternion.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        Light light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = intensity;
        return light;
    }

    public static Light PointLight(string name, Vector3 position, float range, float intensity, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        Light light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = range;
        light.intensity = intensity;
        light.color = color;
        return light;
    }
}
