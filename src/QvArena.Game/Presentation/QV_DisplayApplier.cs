/*
 * Everything is decided in Start, which reads the settings once and switches camera background,
 * passthrough, arena model and avatar in turn, then builds the ring if mixed reality runs without
 * the arena model. BuildRing measures the floor, has BuildTorusMesh make the geometry and either
 * uses the supplied material or has CreateRingMaterial make one. The fields it fills on the way
 * drive the rest: Update scrolls only a material made here, and OnDestroy destroys the mesh,
 * texture and material made here and turns passthrough off.
 */
using QvArena.Engine.Rendering;

namespace QvArena.Game;

// Puts the arena into the stored display mode once, when it starts: virtual reality over the sky, or mixed reality
// over passthrough with the arena model and the avatar shown or hidden; without the arena model a scrolling ring
// marks the floor's edge. A change of the settings takes effect at the next scene load.
public class QV_DisplayApplier : Behaviour
{
    const int RingSegments = 64;
    const int RingTubeSegments = 12;
    const int GradientWidth = 256;
    const float MinTubeRadius = 0.001f;

    /// <summary>
    /// Tried in order, and the first one found is used.
    /// </summary>
    static readonly string[] RingShaderNames = ["Universal Render Pipeline/Unlit", "Unlit/Texture", "Sprites/Default"];

    public GameObject? passthroughObject;
    /// <summary>
    /// Matched exactly against a component's short or full type name on the main camera's own
    /// object; null or empty skips the search.
    /// </summary>
    public string? passthroughComponentType;
    public GameObject? arenaMesh;
    public Color mrBackground = new(0f, 0f, 0f, 0f);
    public bool ringEnabled = true;
    public Transform? arenaFloor;
    /// <summary>
    /// Above 0 this is the ring's radius as it stands, and ringEdgeMargin is not subtracted from
    /// it.
    /// </summary>
    public float ringRadiusOverride;
    public float ringEdgeMargin = 2f;
    public float ringTubeRadius = 0.03f;
    public float ringHeightOffset;
    /// <summary>
    /// A material set here is used untouched: it gets no gradient, does not scroll and is not
    /// destroyed with this component.
    /// </summary>
    public Material? ringMaterial;
    public Color ringColorA = new(1f, 0.15f, 0f, 1f);
    public Color ringColorB = new(1f, 0.85f, 0.1f, 1f);
    /// <summary>
    /// Gradient lengths per second: at 0.5 with 4 repeats, a colour takes 8 seconds to travel once
    /// round the ring. A negative value reverses it and 0 holds it still.
    /// </summary>
    public float ringCycleSpeed = 0.5f;
    public int ringGradientRepeats = 4;

    public Behaviour? passthroughBehaviour;
    public GameObject? ringObject;
    public Mesh? ringMesh;
    public Material? ringMaterialInstance;
    public Texture2D? ringGradientTexture;

    protected override void Start()
    {
        bool mr = QV_Settings.MixedReality;

        Camera? cam = Camera.main;
        // Without a main camera only the background and the passthrough component are skipped; the
        // steps that follow still run.
        if (Exists(cam))
        {
            if (mr)
            {
                cam!.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = mrBackground;
            }
            else
            {
                cam!.clearFlags = CameraClearFlags.Skybox;
            }
        }

        if (Exists(passthroughObject))
            passthroughObject!.SetActive(mr);

        if (Exists(cam) && !string.IsNullOrEmpty(passthroughComponentType))
        {
            passthroughBehaviour = FindBehaviourByTypeName(cam!.gameObject, passthroughComponentType!);
            if (passthroughBehaviour is not null)
                passthroughBehaviour.enabled = mr;
        }

        bool showArena = QV_Settings.ShowArena;
        // The setting counts only in mixed reality; in virtual reality the model is shown whatever
        // is stored.
        if (Exists(arenaMesh))
            arenaMesh!.SetActive(!mr || showArena);

        QV_AvatarBuilder? builder = QV_AvatarBuilder.Instance;
        if (Exists(builder))
            builder!.ApplyVisibility(!mr || QV_Settings.ShowAvatar, mr);

        if (mr && ringEnabled && !showArena)
            BuildRing();
    }

    protected override void Update()
    {
        // The instance stays null in virtual reality, when no ring was built and when ringMaterial
        // was supplied, so all of these cases end here.
        if (!Exists(ringMaterialInstance) || ringCycleSpeed == 0f)
            return;
        // Real time, so the ring keeps turning through pause and slow motion; the main texture is also "_BaseMap".
        var offset = new Vector2((float)(Time.realtimeSinceStartup * ringCycleSpeed), 0f);
        ringMaterialInstance!.mainTextureOffset = offset;
        if (ringMaterialInstance.HasProperty("_BaseMap"))
            ringMaterialInstance.SetTextureOffset("_BaseMap", offset);
    }

    protected override void OnDestroy()
    {
        if (Exists(passthroughBehaviour) && passthroughBehaviour!.enabled)
            passthroughBehaviour.enabled = false;
        if (Exists(passthroughObject))
            passthroughObject!.SetActive(false);
        // The mesh, texture and material were created in code and are not components of the ring
        // object, so they are destroyed one by one.
        if (Exists(ringMesh))
            Destroy(ringMesh!);
        if (Exists(ringGradientTexture))
            Destroy(ringGradientTexture!);
        if (Exists(ringMaterialInstance))
            Destroy(ringMaterialInstance!);
    }

    // The platform's passthrough components are named in content, not referenced in code; other component kinds
    // (a mesh filter, say) have no switch and are ignored.
    static Behaviour? FindBehaviourByTypeName(GameObject owner, string typeName)
    {
        Component[] components = owner.GetComponents<Component>();
        for (int i = 0; i < components.Length; i++)
        {
            Type type = components[i].GetType();
            // The first name match ends the search, even where the cast then yields null. A type
            // derived from the named one does not match.
            if (type.Name == typeName || type.FullName == typeName)
                return components[i] as Behaviour;
        }
        return null;
    }

    /// <summary>
    /// Each early return comes before anything is created, so the ring fields stay null and Update
    /// and OnDestroy pass over them.
    /// </summary>
    void BuildRing()
    {
        if (!Exists(arenaFloor))
            return;
        Bounds bounds;
        Renderer? floorRenderer = arenaFloor!.GetComponentInChildren<Renderer>();
        if (floorRenderer is not null)
        {
            bounds = floorRenderer.bounds;
        }
        else
        {
            Collider? floorCollider = arenaFloor.GetComponentInChildren<Collider>();
            if (floorCollider is null)
                return;
            bounds = floorCollider.bounds;
        }

        // Extents are half sizes: a floor 10 by 8 gives min(5, 4) - 2 = 2 with the default margin.
        // A floor 4 wide or less comes to 0 or below, and no ring is built.
        float radius = ringRadiusOverride > 0f
            ? ringRadiusOverride
            : MathF.Min(bounds.extents.X, bounds.extents.Z) - ringEdgeMargin;
        if (radius <= 0f)
            return;
        float tube = MathF.Max(ringTubeRadius, MinTubeRadius);

        ringObject = new GameObject("QV_MRRing");
        Vector3 centre = bounds.center;
        // The tube's underside rests on the floor's top, raised by the offset.
        ringObject.transform.position = new Vector3(centre.X, centre.Y + bounds.extents.Y + ringHeightOffset + tube, centre.Z);

        ringMesh = BuildTorusMesh(radius, tube, RingSegments, RingTubeSegments);
        ringObject.AddComponent<MeshFilter>().sharedMesh = ringMesh;
        // The engine casts and receives no shadows at all, so the renderer needs no shadow switches.
        MeshRenderer renderer = ringObject.AddComponent<MeshRenderer>();

        if (Exists(ringMaterial))
        {
            renderer.sharedMaterial = ringMaterial;
            return;
        }
        ringMaterialInstance = CreateRingMaterial();
        if (ringMaterialInstance is not null)
            renderer.sharedMaterial = ringMaterialInstance;
    }

    static Mesh BuildTorusMesh(float radius, float tubeRadius, int segments, int tubeSegments)
    {
        // One column and one row more than the segments: the closing vertices repeat the first
        // positions but carry texture coordinate 1 instead of 0. Sharing them would squeeze the
        // whole gradient backwards into the last segment.
        int columns = segments + 1;
        int rows = tubeSegments + 1;
        var vertices = new Vector3[columns * rows];
        var uvs = new Vector2[columns * rows];
        for (int i = 0; i <= segments; i++)
        {
            float u = 2f * MathF.PI * i / segments;
            for (int j = 0; j <= tubeSegments; j++)
            {
                float v = 2f * MathF.PI * j / tubeSegments;
                // With radius 2 and tube 0.03 this runs from 2.03 on the outer side (v = 0) to
                // 1.97 on the inner side (v = pi).
                float ringDistance = radius + tubeRadius * MathF.Cos(v);
                int index = i * rows + j;
                vertices[index] = new Vector3(ringDistance * MathF.Cos(u), tubeRadius * MathF.Sin(v), ringDistance * MathF.Sin(u));
                uvs[index] = new Vector2((float)i / segments, (float)j / tubeSegments);
            }
        }

        var triangles = new int[segments * tubeSegments * 6];
        int t = 0;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < tubeSegments; j++)
            {
                // Here a is a vertex and b its neighbour in the next column. For i = 0, j = 0 with
                // 13 rows, a = 0 and b = 13, giving triangles 0, 1, 13 and 1, 14, 13. Both wind
                // the same way, facing out of the tube; reversing the order would turn the
                // computed normals inward.
                int a = i * rows + j;
                int b = a + rows;
                triangles[t++] = a;
                triangles[t++] = a + 1;
                triangles[t++] = b;
                triangles[t++] = a + 1;
                triangles[t++] = b + 1;
                triangles[t++] = b;
            }
        }

        var mesh = new Mesh { name = "QV_MRRing" };
        mesh.vertices = vertices;
        mesh.uv = uvs;
        mesh.triangles = triangles;
        // Normals and bounds are computed from the vertices and triangles, so both must be
        // assigned by now.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    Material? CreateRingMaterial()
    {
        Shader? shader = null;
        for (int i = 0; i < RingShaderNames.Length && shader is null; i++)
            shader = Shader.Find(RingShaderNames[i]);
        if (shader is null)
            return null;

        var material = new Material(shader) { name = "QV_MRRing" };

        // The engine's textures always repeat and have no mip levels, which is what the scrolling gradient needs.
        ringGradientTexture = new Texture2D(GradientWidth, 1) { name = "QV_MRRingGradient" };
        var pixels = new Color32[GradientWidth];
        for (int i = 0; i < GradientWidth; i++)
        {
            // A raised cosine: ringColorA at both ends, ringColorB in the middle, so repeats join without a seam.
            float t = Mathf.Clamp01(0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (GradientWidth - 1)));
            // Halfway, at t = 0.5, the default colours mix to (1, 0.5, 0.05).
            pixels[i] = ringColorA + (ringColorB - ringColorA) * t;
        }
        ringGradientTexture.SetPixels32(pixels);
        ringGradientTexture.Apply();

        // An integer count keeps the gradient whole where the ring closes; anything below 2, zero
        // and negatives included, becomes a single repeat.
        var scale = new Vector2(ringGradientRepeats < 2 ? 1f : ringGradientRepeats, 1f);
        material.mainTexture = ringGradientTexture;
        material.mainTextureScale = scale;
        // The shaders in the list don't share one set of property names, so each of these is set
        // only where it is present.
        if (material.HasProperty("_BaseMap"))
        {
            material.SetTexture("_BaseMap", ringGradientTexture);
            material.SetTextureScale("_BaseMap", scale);
        }
        // White leaves the gradient's own colours untinted.
        if (material.HasProperty("_BaseColor"))
            material.SetColor("_BaseColor", new Color(1f, 1f, 1f, 1f));
        // Zero turns culling off, so both sides of the surface are drawn.
        if (material.HasProperty("_Cull"))
            material.SetFloat("_Cull", 0f);
        return material;
    }
}
