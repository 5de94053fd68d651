using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>A soft dark disc on the floor under a caster: it grows and pales as the caster rises and is gone when no floor lies below.</summary>
/// <remarks>
/// In a headset or on a flat screen, the gap between a thing and its shadow is how the eye judges where it is over
/// the floor. The disc hangs under the caster so it lives and dies with it, but it keeps its own world pose, flat on
/// the floor and level however the caster turns or grows. It only draws: no collider, nothing the fight can touch.
/// </remarks>
internal sealed class BlobShadow : Behaviour
{
    /// <summary>Name of the disc's object under its caster.</summary>
    public const string ObjectName = "Blob Shadow";

    // Above the floor and its painted marks, so the depth test never mixes them.
    public const float Lift = 0.012f;

    // The ray starts this far above the caster point, so that a point resting on the floor still finds it.
    const float RayStart = 0.25f;

    // Alpha steps of the disc: one shared material each, so that fading allocates nothing.
    const int Shades = 8;
    const int Rings = 5;
    const int Segments = 24;

    /// <summary>The point whose height over the floor sets the disc; the parent when none is set.</summary>
    public Transform? caster;

    /// <summary>The disc's radius in metres when the caster touches the floor.</summary>
    public float radius = 0.4f;

    /// <summary>Above this height over the floor there is no disc.</summary>
    public float fadeHeight = 4f;

    /// <summary>The darkest shade, at the floor; lighter ones follow as the caster rises.</summary>
    public Material[] shades = [];

    public MeshRenderer? disc;

    /// <summary>How dark the disc is drawn now, 0 when hidden.</summary>
    public float darkness { get; private set; }

    /// <summary>Hangs a disc under a caster's object; the caster point defaults to that object.</summary>
    public static BlobShadow Add(Transform owner, float radius, Transform? caster = null, float fadeHeight = 4f, float maxAlpha = 0.6f)
    {
        var go = new GameObject(ObjectName, owner);
        go.AddComponent<MeshFilter>().sharedMesh = DiscMesh();
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        BlobShadow blob = go.AddComponent<BlobShadow>();
        blob.disc = renderer;
        blob.caster = caster;
        blob.radius = radius;
        blob.fadeHeight = fadeHeight;
        blob.shades = new Material[Shades];
        for (int i = 0; i < Shades; i++)
        {
            float alpha = maxAlpha * (Shades - i) / Shades;
            blob.shades[i] = new Material("Unlit/Transparent") { name = "QV_BlobShadow" + i, color = new Color(0f, 0f, 0f, alpha) };
        }
        renderer.sharedMaterial = blob.shades[0];
        renderer.enabled = false;
        return blob;
    }

    // After the animation and the physics of the frame: the disc shows where the caster is drawn.
    protected override void LateUpdate() => Place();

    /// <summary>Moves the disc under the caster now.</summary>
    public void Place()
    {
        Transform from = caster ?? transform.parent ?? transform;
        Vector3 origin = from.position;
        if (disc is null || shades.Length == 0 || !FindFloor(origin, out Vector3 floor))
        {
            Hide();
            return;
        }
        float height = MathF.Max(0f, origin.Y - floor.Y);
        float rise = fadeHeight > 0f ? height / fadeHeight : 1f;
        if (rise >= 1f)
        {
            Hide();
            return;
        }
        int shade = Math.Min(shades.Length - 1, (int)(rise * shades.Length));
        disc.sharedMaterial = shades[shade];
        darkness = shades[shade].color.a;
        disc.enabled = true;

        // A higher caster throws a wider, softer shadow.
        float diameter = radius * 2f * (1f + 0.6f * rise);
        transform.SetPositionAndRotation(new Vector3(origin.X, floor.Y + Lift, origin.Z), Quaternion.Identity);
        Transform? parent = transform.parent;
        Vector3 parentScale = parent is null ? Vector3.One : parent.lossyScale;
        transform.localScale = new Vector3(
            diameter / NonZero(parentScale.X), 1f / NonZero(parentScale.Y), diameter / NonZero(parentScale.Z));
    }

    void Hide()
    {
        darkness = 0f;
        if (disc is not null)
            disc.enabled = false;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    // The first ground below, looking past whatever else is under the caster (a body, a weapon, a hand).
    bool FindFloor(Vector3 origin, out Vector3 floor)
    {
        Vector3 from = origin + new Vector3(0f, RayStart, 0f);
        for (int tries = 0; tries < 4; tries++)
        {
            if (!PhysicsWorld.Raycast(from, -Vector3.UnitY, out RaycastHit hit, fadeHeight + RayStart, PhysicsWorld.DefaultRaycastLayers,
                    QueryTriggerInteraction.Ignore))
                break;
            if (hit.collider is not null && hit.collider.CompareTag("Ground"))
            {
                floor = hit.point;
                return true;
            }
            from = hit.point - new Vector3(0f, 0.01f, 0f);
        }
        floor = default;
        return false;
    }

    // A unit-diameter disc in the xz plane, facing up, opaque at the centre and clear at the rim.
    static Mesh DiscMesh()
    {
        var vertices = new List<Vector3>(1 + Rings * Segments) { Vector3.Zero };
        var colors = new List<Color>(1 + Rings * Segments) { Color.white };
        for (int r = 1; r <= Rings; r++)
        {
            float k = (float)r / Rings;
            // Smooth falloff: dark core, soft edge.
            float alpha = 1f - k * k * (3f - 2f * k);
            for (int s = 0; s < Segments; s++)
            {
                float a = s * 2f * MathF.PI / Segments;
                vertices.Add(new Vector3(MathF.Cos(a) * 0.5f * k, 0f, MathF.Sin(a) * 0.5f * k));
                colors.Add(new Color(1f, 1f, 1f, alpha));
            }
        }
        var triangles = new List<int>(Segments * 3 * (2 * Rings - 1));
        for (int s = 0; s < Segments; s++)
        {
            int next = (s + 1) % Segments;
            // Angles run from x toward z, so a fan turned this way faces up.
            triangles.Add(0);
            triangles.Add(1 + next);
            triangles.Add(1 + s);
        }
        for (int r = 1; r < Rings; r++)
        {
            int inner = 1 + (r - 1) * Segments;
            int outer = inner + Segments;
            for (int s = 0; s < Segments; s++)
            {
                int next = (s + 1) % Segments;
                triangles.Add(inner + s);
                triangles.Add(inner + next);
                triangles.Add(outer + next);
                triangles.Add(inner + s);
                triangles.Add(outer + next);
                triangles.Add(outer + s);
            }
        }
        var normals = new List<Vector3>(vertices.Count);
        for (int i = 0; i < vertices.Count; i++)
            normals.Add(Vector3.UnitY);
        var mesh = new Mesh { name = "QV_BlobShadowDisc" };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
