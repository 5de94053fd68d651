/*
 * Checks the display switch end to end: the stored display settings go in, frames are run, and the
 * camera clear, passthrough, arena, avatar and generated ring are read back. The constructor
 * builds the scene that the tests share, with a tagged camera, a passthrough object, an arena and
 * a built avatar. Apply then writes the settings, spawns the switch with its fields filled in and
 * steps a frame. That order matters, because the switch reads the mode when it starts and ignores
 * later changes. The ring tests measure the mesh, material and texture that the switch exposes,
 * and the last tests destroy it and look at what remains.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Game;

/// <summary>
/// xUnit creates a new instance for each test case, so the scene made in the constructor is not
/// shared between cases. The settings are static, which is why Apply writes all three of them on
/// every call instead of relying on what an earlier test left.
/// </summary>
public sealed class QV_DisplayApplierTests : MatchCoreTest
{
    /// <summary>
    /// The gradient test compares the end pixels with this colour after conversion to Color32, so
    /// it must match the switch's own default for the ring's first colour.
    /// </summary>
    static readonly Color RingA = new(1f, 0.15f, 0f, 1f);
    static readonly Color RingB = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>
    /// Camera and passthrough component share one object, since the switch looks for the component
    /// on the main camera's object. The separate passthroughObject is switched by its active state,
    /// the component by its enabled flag, and the tests check both.
    /// </summary>
    readonly Camera camera;
    readonly PassthroughLayer passthrough;
    readonly GameObject passthroughObject;
    readonly GameObject arena;
    readonly QV_AvatarBuilder builder;

    public QV_DisplayApplierTests()
    {
        // The tag is what makes this camera the main one; the test that sets it to Untagged gets
        // neither a clear change nor a component lookup.
        var head = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = head.AddComponent<Camera>();
        passthrough = head.AddComponent<PassthroughLayer>();
        passthroughObject = new GameObject("Passthrough");
        arena = new GameObject("Arena Model");
        builder = BuildAvatar();
    }

    // A rig whose builder has finished its build, as the display switch expects when it starts.
    static QV_AvatarBuilder BuildAvatar()
    {
        GameObject model = GameObject.CreateTemplate("Model");
        GameObject body = GameObject.CreatePrimitive(PrimitiveType.Cube);
        body.transform.SetParent(model.transform, false);
        body.transform.localScale = new Vector3(0.4f, 1.7f, 0.3f);

        var root = new GameObject("XR Origin");
        // The root stays inactive while the builder is added, so the prefab and mount point are in
        // place before activation lets it run. The Step afterwards gives it the frame it needs to
        // produce avatarInstance, which AvatarShown dereferences.
        root.SetActive(false);
        var mount = new GameObject("AvatarMount", root.transform);
        QV_AvatarBuilder b = root.AddComponent<QV_AvatarBuilder>();
        b.nakedPrefab = model;
        b.mountPoint = mount.transform;
        root.SetActive(true);
        Step();
        return b;
    }

    // A floor whose collider measures sizeX by sizeZ, its top face at y = top.
    static Transform Floor(float sizeX, float sizeZ, float top = 0f)
    {
        var floor = new GameObject("Floor");
        // The box is 0.2 high, so its centre lies 0.1 below the wanted top: top = 0.5 gives a
        // centre at 0.4 and an upper face at 0.5. The x and z of 1 and 2 keep the floor off the
        // origin, so a ring centred on the world instead of the floor would be noticed.
        floor.transform.position = new Vector3(1f, top - 0.1f, 2f);
        floor.AddComponent<BoxCollider>().size = new Vector3(sizeX, 0.2f, sizeZ);
        return floor.transform;
    }

    /// <summary>
    /// Returns a switch that has already started. The settings are written before the spawn because
    /// they are read at start, and the default 28 by 28 floor gives a ring radius of 28 / 2 - 2 =
    /// 12 when a test does not replace it.
    /// </summary>
    QV_DisplayApplier Apply(bool mixedReality, bool showAvatar = true, bool showArena = true, Action<QV_DisplayApplier>? setup = null)
    {
        QV_Settings.MixedReality = mixedReality;
        QV_Settings.ShowAvatar = showAvatar;
        QV_Settings.ShowArena = showArena;
        QV_DisplayApplier applier = Spawn<QV_DisplayApplier>("Display Applier", a =>
        {
            a.passthroughObject = passthroughObject;
            a.passthroughComponentType = nameof(PassthroughLayer);
            a.arenaMesh = arena;
            a.arenaFloor = Floor(28f, 28f);
            // Runs after the defaults, so a test can replace any of them, even with null for the
            // floor.
            setup?.Invoke(a);
        });
        Step();
        return applier;
    }

    /// <summary>
    /// Reads one answer for the whole avatar by requiring the renderers to agree; a half-hidden
    /// avatar fails here instead of giving the state of whichever renderer comes first. Inactive
    /// children are included, and the NotEmpty check protects the index.
    /// </summary>
    bool AvatarShown()
    {
        Renderer[] renderers = builder.avatarInstance!.GetComponentsInChildren<Renderer>(true);
        Assert.NotEmpty(renderers);
        bool shown = renderers[0].enabled;
        Assert.All(renderers, r => Assert.Equal(shown, r.enabled));
        return shown;
    }

    /// <summary>
    /// Looks the ring up by name in the scene, so it also reports a ring whose switch has been
    /// destroyed or one made by another switch in the same test.
    /// </summary>
    static GameObject? Ring() => GameObject.Find("QV_MRRing");

    /// <summary>
    /// A flat torus reaches ring radius plus tube radius along x and the tube radius along y, so
    /// the difference is the ring radius: 2.03 - 0.03 = 2.
    /// </summary>
    static float RingRadius(QV_DisplayApplier a)
    {
        Bounds b = a.ringMesh!.bounds;
        return b.extents.X - b.extents.Y;
    }

    // ---- Display modes ----

    public static TheoryData<string, bool, bool, bool, bool, bool, bool> Modes => new()
    {
        // why, mixed reality, show avatar, show arena, expected arena active, expected avatar shown, expected ring
        { "virtual reality ignores both options", false, false, false, true, true, false },
        { "mixed reality with everything shown", true, true, true, true, true, false },
        { "mixed reality without arena: the ring", true, true, false, false, true, true },
        { "mixed reality with the avatar hidden", true, false, true, true, false, false },
        { "mixed reality with nothing shown", true, false, false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheStoredModeSetsTheClearPassthroughArenaAvatarAndRing(string why, bool mr, bool showAvatar, bool showArena,
        bool arenaActive, bool avatarShown, bool ring)
    {
        // White differs from the transparent black expected in mixed reality, so the colour check
        // passes only if the switch really wrote the background.
        camera.backgroundColor = Color.white;
        QV_DisplayApplier applier = Apply(mr, showAvatar, showArena);

        // Carries the row's description into the failure message; the next assertion then names
        // the exact clear flags.
        Assert.True(mr == (camera.clearFlags == CameraClearFlags.SolidColor), why);
        Assert.Equal(mr ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox, camera.clearFlags);
        if (mr)
            Assert.Equal(new Color(0f, 0f, 0f, 0f), camera.backgroundColor);
        Assert.Equal(mr, passthroughObject.activeSelf);
        // Expected in both modes: virtual reality also finds the component, and then disables it.
        Assert.Same(passthrough, applier.passthroughBehaviour);
        Assert.Equal(mr, passthrough.enabled);
        Assert.Equal(arenaActive, arena.activeSelf);
        Assert.Equal(avatarShown, AvatarShown());
        Assert.Equal(ring, EngineObject.Exists(Ring()));
    }

    /// <summary>
    /// Starts with the arena hidden and the ring built, then flips both settings. Three more frames
    /// must leave the camera, arena, passthrough and ring as the start left them.
    /// </summary>
    [Fact]
    public void TheModeIsReadOnceAtStartAndLaterSettingChangesWaitForTheNextLoad()
    {
        QV_DisplayApplier applier = Apply(true, true, false);
        QV_Settings.MixedReality = false;
        QV_Settings.ShowArena = true;
        Step(3);
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        Assert.False(arena.activeSelf);
        Assert.True(passthrough.enabled);
        Assert.True(EngineObject.Exists(applier.ringObject));
    }

    [Fact]
    public void WithoutAMainCameraTheClearIsUntouchedAndNoComponentIsLookedUp()
    {
        camera.tag = "Untagged";
        // Depth is neither of the two values the switch writes, so any write to the camera would
        // show up as a change.
        camera.clearFlags = CameraClearFlags.Depth;
        QV_DisplayApplier applier = Apply(true);
        Assert.Equal(CameraClearFlags.Depth, camera.clearFlags);
        Assert.Null(applier.passthroughBehaviour);
        // The passthrough object is assigned directly and does not depend on the camera, so it is
        // still turned on.
        Assert.True(passthroughObject.activeSelf);
    }

    /// <summary>
    /// Short names are covered by the default in Apply, full names by the first row. The MeshFilter
    /// row names a component that is present on the camera but has no enabled flag to switch, so it
    /// counts as not found.
    /// </summary>
    [Theory]
    [InlineData("QvArena.Engine.XR.PassthroughLayer", true)]
    [InlineData("NoSuchComponent", false)]
    [InlineData("MeshFilter", false)]
    [InlineData("", false)]
    public void ThePassthroughComponentIsFoundByShortOrFullTypeNameAndOnlyASwitchableOneIsKept(string typeName, bool found)
    {
        camera.gameObject.AddComponent<MeshFilter>();
        // Disabled beforehand, so that finding it enabled afterwards proves the switch turned it
        // on.
        passthrough.enabled = false;
        QV_DisplayApplier applier = Apply(true, setup: a => a.passthroughComponentType = typeName);
        Assert.Equal(found, applier.passthroughBehaviour is not null);
        Assert.Equal(found, passthrough.enabled);
    }

    // ---- The ring ----

    public static TheoryData<string, float, float, float, float> RingSizes => new()
    {
        // why, floor x, floor z, override, expected radius (0: no ring)
        { "the smaller half-size less the margin", 20f, 30f, 0f, 8f },
        { "the smaller half-size along z", 30f, 20f, 0f, 8f },
        { "an override wins whatever the floor", 20f, 30f, 5f, 5f },
        { "an override even on a floor too small", 4f, 4f, 5f, 5f },
        { "a floor 4 m across leaves radius 0", 4f, 4f, 0f, 0f },
        { "a floor 3 m across gives a negative radius", 3f, 3f, 0f, 0f },
    };

    /// <summary>
    /// Without an override the radius is half the shorter side less a margin of 2: a 20 by 30 floor
    /// gives 10 - 2 = 8, one 4 across gives 0 and one 3 across gives -0.5. A radius of zero or
    /// below builds nothing, while a positive override skips the measurement.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingSizes))]
    public void TheRingRadiusComesFromTheFloorBoundsOrTheOverride(string why, float sizeX, float sizeZ, float radiusOverride, float expected)
    {
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a =>
        {
            a.arenaFloor = Floor(sizeX, sizeZ);
            a.ringRadiusOverride = radiusOverride;
        });
        if (expected == 0f)
        {
            Assert.False(EngineObject.Exists(Ring()), why);
            // A rejected radius must stop the work before a mesh is made, not merely leave the
            // object out.
            Assert.Null(applier.ringMesh);
            return;
        }
        Assert.True(EngineObject.Exists(Ring()), why);
        Assert.Equal(expected, RingRadius(applier), 4);
    }

    /// <summary>
    /// The ring's centre is the floor top plus the offset plus the tube radius, so the tube lies on
    /// the raised floor instead of sinking into it. With tube 0.05 and offset 0.2 the centre is at
    /// 0.5 + 0.2 + 0.05 = 0.75 and the underside at 0.7. Tubes of 0 and -1 are both raised to
    /// 0.001.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0f, 0.03f)]
    [InlineData(0f, 0f, 0.001f)]
    [InlineData(-1f, 0f, 0.001f)]
    [InlineData(0.05f, 0.2f, 0.05f)]
    public void TheRingRestsOnTheFloorTopRaisedByTheOffsetWithATubeOfAtLeast1Mm(float tube, float heightOffset, float expectedTube)
    {
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a =>
        {
            a.arenaFloor = Floor(20f, 30f, top: 0.5f);
            a.ringTubeRadius = tube;
            a.ringHeightOffset = heightOffset;
        });
        GameObject ring = applier.ringObject!;
        // Without a parent or rotation the ring lies flat in world space, whatever the transform
        // of the arena or the switch.
        Assert.Null(ring.transform.parent);
        Assert.Equal(Quaternion.Identity, ring.transform.rotation);
        MathAssert.Close(new Vector3(1f, 0.5f + heightOffset + expectedTube, 2f), ring.transform.position);
        Assert.Equal(expectedTube, applier.ringMesh!.bounds.extents.Y, 5);
        // The underside touches the raised top.
        Assert.Equal(0.5f + heightOffset, ring.GetComponent<MeshRenderer>()!.bounds.min.Y, 4);
    }

    /// <summary>
    /// The collider is 20 wide and the child cube 40 wide, so the radius tells which one was
    /// measured: 20 / 2 - 2 = 8 or 40 / 2 - 2 = 18. The collider stays in place for the second
    /// half, which shows that an active renderer takes precedence over it.
    /// </summary>
    [Fact]
    public void TheFloorBoundsComeFromAnActiveRendererFirstAndElseFromACollider()
    {
        Transform floor = Floor(20f, 20f);
        GameObject hidden = GameObject.CreatePrimitive(PrimitiveType.Cube);
        hidden.transform.SetParent(floor, false);
        hidden.transform.localScale = new Vector3(40f, 0.1f, 40f);
        hidden.SetActive(false);
        QV_DisplayApplier fromCollider = Apply(true, showArena: false, setup: a => a.arenaFloor = floor);
        Assert.Equal(8f, RingRadius(fromCollider), 4);

        // The ring is destroyed by hand as well, because it outlives its switch.
        EngineObject.Destroy(fromCollider.ringObject!);
        EngineObject.Destroy(fromCollider.gameObject);
        hidden.SetActive(true);
        QV_DisplayApplier fromRenderer = Apply(true, showArena: false, setup: a => a.arenaFloor = floor);
        Assert.Equal(18f, RingRadius(fromRenderer), 4);
    }

    /// <summary>
    /// Both switches run in the same scene, so the one lookup by name covers both cases. A missing
    /// floor counts as a normal condition, hence the check that nothing was logged.
    /// </summary>
    [Fact]
    public void NoFloorOrAFloorWithoutRendererAndColliderBuildsNoRingAndSaysNothing()
    {
        Apply(true, showArena: false, setup: a => a.arenaFloor = null);
        Apply(true, showArena: false, setup: a => a.arenaFloor = new GameObject("Bare").transform);
        Assert.False(EngineObject.Exists(Ring()));
        Assert.Empty(logged);
    }

    /// <summary>
    /// Disabling the ring affects the ring alone: the arena still goes away, and no material is
    /// generated for a ring that will not be shown.
    /// </summary>
    [Fact]
    public void TheDisabledRingIsNotBuiltEvenWithoutTheArena()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a => a.ringEnabled = false);
        Assert.False(EngineObject.Exists(Ring()));
        Assert.False(arena.activeSelf);
        Assert.Null(applier.ringMaterialInstance);
    }

    [Fact]
    public void TheTorusHasSeamColumnsAndRowsWithOutwardFaces()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a => a.ringRadiusOverride = 2f);
        Mesh mesh = applier.ringMesh!;
        // 64 segments around the ring and 12 around the tube each get one extra column or row,
        // giving 65 * 13 = 845 vertices. The duplicates let the texture coordinates end at 1
        // instead of jumping back to 0 within the last segment. Each of the 64 * 12 quads has two
        // triangles, so there are 4608 indices.
        Assert.Equal(65 * 13, mesh.vertexCount);
        Assert.Equal(64 * 12 * 2 * 3, mesh.triangleData.Length);
        Assert.Equal(mesh.vertexCount, mesh.normalData.Length);

        ReadOnlySpan<Vector3> v = mesh.vertexData;
        ReadOnlySpan<Vector2> uv = mesh.uvData;
        // Vertex (i, j) is i * 13 + j; the last column and row repeat the first with coordinates of 1.
        MathAssert.Close(new Vector3(2.03f, 0f, 0f), v[0]);
        // Compared with a tolerance, since the position after a full turn is computed from a
        // different angle than the one at zero.
        MathAssert.Close(v[0], v[64 * 13], 1e-4f);
        MathAssert.Close(v[0], v[12], 1e-4f);
        MathAssert.Close(new Vector2(1f, 0f), uv[64 * 13]);
        MathAssert.Close(new Vector2(0f, 1f), uv[12]);
        // A quarter turn around the ring (i = 16) lies along +z; a quarter turn around the tube (j = 3) is its top.
        MathAssert.Close(new Vector3(0f, 0f, 2.03f), v[16 * 13], 1e-4f);
        MathAssert.Close(new Vector3(2f, 0.03f, 0f), v[3], 1e-4f);
        // Away from the seams, along +z: the top faces up, the inner equator toward the centre, the bottom down.
        // Normals follow the winding, so this shows the fronts face out of the tube.
        MathAssert.Close(Vector3.UnitY, mesh.normalData[16 * 13 + 3], 1e-2f);
        // Six of the twelve tube steps are half a turn, the side facing the ring's centre. At this
        // column the ring lies on +z, so the inward direction is -z.
        MathAssert.Close(-Vector3.UnitZ, mesh.normalData[16 * 13 + 6], 1e-2f);
        MathAssert.Close(-Vector3.UnitY, mesh.normalData[16 * 13 + 9], 1e-2f);

        ReadOnlySpan<int> t = mesh.triangleData;
        // The first quad joins vertices 0 and 1 of one column to 13 and 14 of the next, split
        // along the diagonal from 1 to 13. Reversing this order would turn the faces inward.
        Assert.Equal([0, 1, 13, 1, 14, 13], t[..6].ToArray());
    }

    // ---- The generated material ----

    [Theory]
    [InlineData(4, 4f)]
    [InlineData(2, 2f)]
    [InlineData(1, 1f)]
    [InlineData(0, 1f)]
    [InlineData(-3, 1f)]
    public void TheGradientRepeatsAroundTheRingWithOneRepeatBelowTwo(int repeats, float expectedScale)
    {
        // The repeat count becomes the x scale of the texture, raised to at least 1, so 0 and -3
        // both give a single gradient around the ring. The y scale stays 1.
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a => a.ringGradientRepeats = repeats);
        Material m = applier.ringMaterialInstance!;
        Assert.Same(m, applier.ringObject!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal("Universal Render Pipeline/Unlit", m.shaderName);
        Assert.Same(applier.ringGradientTexture, m.mainTexture);
        Assert.Same(applier.ringGradientTexture, m.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(expectedScale, 1f), m.mainTextureScale);
        // The base colour multiplies the texture in this shader, so white leaves the gradient's
        // colours as they are.
        Assert.Equal(Color.white, m.GetColor("_BaseColor"));
    }

    [Fact]
    public void TheGradientRisesSmoothlyFromColourAAtTheEndsToColourBInTheMiddle()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false);
        Texture2D tex = applier.ringGradientTexture!;
        Assert.Equal((256, 1), (tex.width, tex.height));
        // Both ends hold the same colour, so neighbouring repeats meet without a visible step.
        Assert.Equal((Color32)RingA, tex.GetPixel32(0, 0));
        Assert.Equal((Color32)RingA, tex.GetPixel32(255, 0));
        Color32 middle = tex.GetPixel32(128, 0);
        // The curve peaks between pixels 127 and 128, so pixel 128 is almost the full second
        // colour: 0.85 * 255 is about 216.8, and the range allows for rounding.
        Assert.InRange(middle.g, (byte)215, (byte)217);
        Color32 quarter = tex.GetPixel32(64, 0);
        // t = 0.5 - 0.5 cos(2 pi 64 / 255), about 0.4985, halfway between the two greens.
        Assert.InRange(quarter.g, (byte)127, (byte)129);
        // Equality is allowed because pixels 127 and 128 lie at the same distance from the peak,
        // and because rounding to bytes can repeat a value on the flat parts of the curve.
        for (int i = 1; i <= 128; i++)
            Assert.True(tex.GetPixel32(i, 0).g >= tex.GetPixel32(i - 1, 0).g, $"pixel {i} falls back");
    }

    [Fact]
    public void TheGeneratedRingScrollsOnRealTimeThroughPause()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false);
        // Scaled time stands still from here, so an offset driven by it would stop growing while
        // real time goes on.
        Time.timeScale = 0f;
        Step(45);
        Material m = applier.ringMaterialInstance!;
        float expected = (float)(Time.realtimeSinceStartup * 0.5);
        // Makes sure more than 0.4 seconds of real time have passed; close to zero, a ring that
        // does not scroll could pass the comparison below.
        Assert.True(expected > 0.2f);
        Assert.Equal(expected, m.mainTextureOffset.X, 4);
        Assert.Equal(0f, m.mainTextureOffset.Y);
        // The time scale is static and would otherwise stay at zero after this test.
        Time.timeScale = 1f;
    }

    [Fact]
    public void AStoppedCycleSpeedLeavesTheOffsetAlone()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a => a.ringCycleSpeed = 0f);
        Step(20);
        Assert.Equal(Vector2.Zero, applier.ringMaterialInstance!.mainTextureOffset);
    }

    /// <summary>
    /// A supplied material is the designer's asset, so the switch puts that same object on the ring
    /// and writes neither offset nor scale to it. It also makes no instance or gradient of its own.
    /// </summary>
    [Fact]
    public void ADesignerMaterialIsUsedUnchangedAndNeverScrolled()
    {
        var own = new Material("Unlit/Color") { name = "Designer Ring" };
        QV_DisplayApplier applier = Apply(true, showArena: false, setup: a => a.ringMaterial = own);
        Step(30);
        Assert.Same(own, applier.ringObject!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Null(applier.ringMaterialInstance);
        Assert.Null(applier.ringGradientTexture);
        Assert.Equal(Vector2.Zero, own.mainTextureOffset);
        Assert.Equal(Vector2.One, own.mainTextureScale);
    }

    // ---- Teardown ----

    [Fact]
    public void DestroyingTheSwitchTurnsPassthroughOffAndFreesWhatItMadeButLeavesTheRingObject()
    {
        QV_DisplayApplier applier = Apply(true, showArena: false);
        // The references are taken before the destruction, so that each object can be checked on
        // its own afterwards.
        Mesh mesh = applier.ringMesh!;
        Material material = applier.ringMaterialInstance!;
        Texture2D texture = applier.ringGradientTexture!;
        GameObject ring = applier.ringObject!;

        EngineObject.Destroy(applier.gameObject);
        Step();

        Assert.False(passthrough.enabled);
        Assert.False(passthroughObject.activeSelf);
        Assert.False(EngineObject.Exists(mesh));
        Assert.False(EngineObject.Exists(material));
        Assert.False(EngineObject.Exists(texture));
        // The ring object stays in the scene without its mesh and material, so whoever destroys a
        // switch while the scene lives on has to remove the ring separately.
        Assert.True(EngineObject.Exists(ring));
    }

    [Fact]
    public void DestroyingTheSwitchInVirtualRealityStillTurnsThePassthroughObjectOff()
    {
        QV_DisplayApplier applier = Apply(false);
        // Start has already turned the object off in this mode. Turning it back on by hand shows
        // that teardown switches it off itself, without asking which mode was applied.
        passthroughObject.SetActive(true);
        EngineObject.Destroy(applier.gameObject);
        Step();
        Assert.False(passthroughObject.activeSelf);
        Assert.False(passthrough.enabled);
    }
}
