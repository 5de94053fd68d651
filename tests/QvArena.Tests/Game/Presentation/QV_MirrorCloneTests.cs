/*
 * Checks the avatar copy made for a mirror: how it is created, how its parts are paired with the
 * live ones, how it follows their poses and when it is not made at all. The constructor sets up a
 * model, a live avatar copied from it and a builder published through the static
 * QV_AvatarBuilder.Instance, where the clone component finds them. AddClone spawns that component
 * and steps one frame, after which cloneRoot, sourceBones and cloneBones can be read. Changes made
 * before AddClone affect the copy and the pairing; changes made after it test the following.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Game;

public sealed class QV_MirrorCloneTests : MatchCoreTest
{
    /// <summary>
    /// The layer index the clone's default layer name must resolve to. A camera limited to it has
    /// the mask 1 &lt;&lt; 11 = 2048.
    /// </summary>
    const int MirrorLayer = 11;

    /// <summary>
    /// Local rest positions used both to build the model and to check the copy's head, so the
    /// collapsed-head test compares with the model's real values.
    /// </summary>
    static readonly Vector3 HeadRest = new(0f, 0.5f, 0f);
    static readonly Vector3 FaceRest = new(0f, 0.1f, 0.1f);

    readonly GameObject model;
    readonly Transform mount;
    readonly GameObject live;

    // Moves live bones during the frame updates, as the animation and the locomotion would.
    sealed class LivePoser : Behaviour
    {
        public Transform? bone;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;

        /// <summary>
        /// Writes a world pose during Update, so the copy can match it in the same frame only if it
        /// reads the bones after the updates. Without a bone it does nothing.
        /// </summary>
        protected override void Update()
        {
            if (bone is not null)
                bone.SetPositionAndRotation(position, rotation);
        }
    }

    public QV_MirrorCloneTests()
    {
        model = Model();
        var rig = new GameObject("XR Origin");
        // The rig, the mount and the avatar each get their own offset, so a copy that misses one
        // of these levels ends up visibly elsewhere.
        rig.transform.position = new Vector3(3f, 0f, -2f);
        mount = new GameObject("AvatarMount", rig.transform).transform;
        mount.localPosition = new Vector3(0f, 0.02f, 0f);
        // Copied from the same model the clone will use, which gives both hierarchies the part
        // names that the pairing relies on.
        live = EngineObject.Instantiate(model, mount);
        live.transform.localPosition = new Vector3(0.1f, 0f, 0.05f);
        live.transform.localRotation = Quaternion.Euler(0f, 20f, 0f);
        live.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        Builder(model, live);
    }

    // The model: Hips > Spine > Head > Face, Hips > Bone > Bone (a repeated name), an inactive part, colliders.
    static GameObject Model()
    {
        GameObject root = GameObject.CreateTemplate("Model");
        root.AddComponent<Animator>();
        Transform hips = new GameObject("Hips", root.transform).transform;
        hips.localPosition = new Vector3(0f, 1f, 0f);
        Transform spine = new GameObject("Spine", hips).transform;
        spine.localPosition = new Vector3(0f, 0.2f, 0f);
        spine.gameObject.AddComponent<BoxCollider>();
        Transform head = new GameObject("Head", spine).transform;
        head.localPosition = HeadRest;
        Transform face = new GameObject("Face", head).transform;
        face.localPosition = FaceRest;
        // Two nested parts with the same name make name lookup ambiguous on purpose; the pairing
        // test depends on this.
        Transform outer = new GameObject("Bone", hips).transform;
        outer.localPosition = new Vector3(0.3f, 0f, 0f);
        Transform inner = new GameObject("Bone", outer).transform;
        inner.localPosition = new Vector3(0.3f, 0f, 0f);
        var hidden = new GameObject("Hidden", hips);
        hidden.AddComponent<SphereCollider>();
        // An inactive part with a collider shows whether the clone's layer change and collider
        // removal also reach parts that are switched off.
        hidden.SetActive(false);
        return root;
    }

    // The builder as it stands after its build, without running one: the clone reads only these three.
    static QV_AvatarBuilder Builder(GameObject? prefab, GameObject? avatar)
    {
        var host = new GameObject("Builder");
        // Inactive before the component is added, so the builder does not start a build that would
        // replace the values set here by hand. Each call also replaces the static instance, which
        // lets a test repair a broken one.
        host.SetActive(false);
        QV_AvatarBuilder b = host.AddComponent<QV_AvatarBuilder>();
        b.nakedPrefab = prefab;
        b.avatarInstance = avatar;
        QV_AvatarBuilder.Instance = b;
        return b;
    }

    /// <summary>
    /// The tests read the mirror's camera after AddClone has stepped a frame, not directly after
    /// this call.
    /// </summary>
    static QV_SimpleMirror Mirror()
    {
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.name = "Mirror Screen";
        return quad.AddComponent<QV_SimpleMirror>();
    }

    /// <summary>
    /// The setup fills the fields before the frame in which the clone starts; the mirror, layer
    /// name and camera name are used then.
    /// </summary>
    static QV_MirrorClone AddClone(Action<QV_MirrorClone>? setup = null)
    {
        QV_MirrorClone clone = Spawn("Mirror Clone", setup);
        Step();
        return clone;
    }

    /// <summary>
    /// Follows a slash-separated path of child names. The exclamation mark only quiets the
    /// compiler: a wrong path gives null and fails where the result is used.
    /// </summary>
    static Transform Find(Transform root, string path) => root.Find(path)!;

    // ---- The copy ----

    [Fact]
    public void TheCopySitsBesideTheLiveAvatarOnTheMirrorLayerWithoutCollidersOrItsOwnAnimation()
    {
        QV_SimpleMirror mirror = Mirror();
        QV_MirrorClone c = AddClone(x => x.mirror = mirror);
        GameObject copy = c.cloneRoot!;

        Assert.Equal("MirrorClone", copy.name);
        Assert.Same(mount, copy.transform.parent);
        MathAssert.Close(live.transform.position, copy.transform.position);
        MathAssert.SameRotation(live.transform.rotation, copy.transform.rotation);
        Assert.Equal(live.transform.localScale, copy.transform.localScale);
        // The animator stays on the copy but is switched off, because it would otherwise compete
        // with the poses taken from the live avatar.
        Assert.False(copy.GetComponent<Animator>()!.enabled);
        Assert.True(live.GetComponent<Animator>()!.enabled);
        Assert.Empty(copy.GetComponentsInChildren<Collider>(true));
        Assert.NotEmpty(live.GetComponentsInChildren<Collider>(true));
        Transform[] all = copy.GetComponentsInChildren<Transform>(true);
        // Confirms that the inactive part is in the list, so the layer check on the next line
        // really covers it.
        Assert.Contains(all, t => t.name == "Hidden");
        Assert.All(all, t => Assert.Equal(MirrorLayer, t.gameObject.layer));
        // The live avatar keeps layer 0. Together with the mask below, this keeps it out of the
        // mirror camera, which draws the copy alone.
        Assert.All(live.GetComponentsInChildren<Transform>(true), t => Assert.Equal(0, t.gameObject.layer));
        Assert.Equal(1 << MirrorLayer, mirror.mirrorCamera!.cullingMask);
        Assert.Same(live.transform, c.sourceRoot);
    }

    [Fact]
    public void LivePartsPairWithTheFirstNamesakeOfTheCopyAndPartsWithoutOneStayUnpaired()
    {
        // Made after the live copy, so the model has no such part; and a live part renamed away from its namesake.
        new GameObject("Extra", Find(live.transform, "Hips"));
        // Renaming one live part leaves a copy part that no live name matches, the reverse of the
        // added part above. Both must happen before AddClone, as the pairs are made once at its
        // start.
        Find(live.transform, "Hips/Spine/Head/Face").name = "Mask";

        QV_MirrorClone c = AddClone();
        Transform copy = c.cloneRoot!.transform;
        Transform copyOuter = Find(copy, "Hips/Bone");

        var pairs = new List<(string live, Transform clone)>();
        for (int i = 0; i < c.sourceBones!.Length; i++)
            pairs.Add((c.sourceBones[i].name, c.cloneBones![i]));
        Assert.Equal(c.sourceBones.Length, c.cloneBones!.Length);
        // Hierarchy order, parents first; the root's copy is named "MirrorClone", so the root pairs with nothing.
        Assert.Equal(["Hips", "Spine", "Head", "Bone", "Bone", "Hidden"], pairs.Select(p => p.live).ToArray());
        // Index 4 is the inner of the two live parts named Bone, which shows that both were kept
        // in the list and not merged.
        Assert.Same(Find(live.transform, "Hips/Bone/Bone"), c.sourceBones[4]);
        Assert.Same(copyOuter, pairs[3].clone);
        // Lookup by name finds the outer copy first for both, so the copy's inner Bone has no pair
        // and simply moves with its parent.
        Assert.Same(copyOuter, pairs[4].clone);
        Assert.DoesNotContain(c.sourceBones, t => t.name is "Extra" or "Mask");
    }

    [Fact]
    public void AfterTheFrameUpdatesTheCopyTakesTheLivePosesAndRootScaleButNeverBoneScales()
    {
        QV_MirrorClone c = AddClone();
        Transform copy = c.cloneRoot!.transform;
        Transform liveSpine = Find(live.transform, "Hips/Spine");
        Transform liveHead = Find(live.transform, "Hips/Spine/Head");
        // Stretching the spine pushes its live descendants outward: with the root at 1.3, the
        // face's offset of 0.1 becomes 0.1 * 1.3 * 2 = 0.26, against 0.13 on an unstretched copy.
        // The face can match only if world positions are copied.
        liveSpine.localScale = new Vector3(2f, 2f, 2f);
        Spawn<LivePoser>("Poser", p =>
        {
            p.bone = liveHead;
            p.position = new Vector3(3.2f, 1.9f, -1.7f);
            p.rotation = Quaternion.Euler(15f, -30f, 5f);
        });
        live.transform.localScale = new Vector3(1.3f, 1.3f, 1.3f);
        // Moves the whole rig after the pairing. The copy hangs under the same mount, so it is
        // carried along and must not have the movement applied twice.
        mount.parent!.SetPositionAndRotation(new Vector3(-4f, 0.5f, 1f), Quaternion.Euler(0f, 70f, 0f));
        Step();

        MathAssert.Close(live.transform.position, copy.position);
        MathAssert.SameRotation(live.transform.rotation, copy.rotation);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), copy.localScale);
        for (int i = 0; i < c.sourceBones!.Length; i++)
        {
            // A copy part shared by two live namesakes ends with the pose of the later one.
            int last = Array.LastIndexOf(c.cloneBones!, c.cloneBones![i]);
            MathAssert.Close(c.sourceBones[last].position, c.cloneBones[i].position, 1e-4f);
            MathAssert.SameRotation(c.sourceBones[last].rotation, c.cloneBones[i].rotation, 1e-2f);
            // The stretched spine is among these pairs, so this would fail if scales were copied
            // along with the poses.
            Assert.Equal(Vector3.One, c.cloneBones[i].localScale);
        }
        // The pose written in this very frame is already on the copy, so it does not trail the
        // live avatar by a frame.
        MathAssert.Close(new Vector3(3.2f, 1.9f, -1.7f), Find(copy, "Hips/Spine/Head").position, 1e-4f);
        // The live face is pushed out by the spine's scale; the copy's face is placed there, not scaled.
        MathAssert.Close(Find(live.transform, "Hips/Spine/Head/Face").position, Find(copy, "Hips/Spine/Head/Face").position, 1e-4f);
    }

    [Fact]
    public void AHeadCollapsedForTheFirstPersonViewKeepsItsSizeAndPlaceAndFaceOnTheCopy()
    {
        // As the builder leaves it: zero size, moved onto its parent.
        Transform liveHead = Find(live.transform, "Hips/Spine/Head");
        // The collapse comes before AddClone, because a head at zero scale is recognised when the
        // pairs are made. It is left out together with everything below it.
        liveHead.localScale = Vector3.Zero;
        liveHead.localPosition = Vector3.Zero;
        QV_MirrorClone c = AddClone();
        // Turned after the pairing, so the copy's head can follow only through its own parent, the
        // paired spine.
        Find(live.transform, "Hips/Spine").localRotation = Quaternion.Euler(30f, 0f, 0f);
        Step();

        Assert.DoesNotContain(c.sourceBones!, t => t.name is "Head" or "Face");
        Transform copySpine = Find(c.cloneRoot!.transform, "Hips/Spine");
        Transform copyHead = Find(copySpine, "Head");
        MathAssert.Close(Find(live.transform, "Hips/Spine").position, copySpine.position, 1e-4f);
        Assert.Equal(Vector3.One, copyHead.localScale);
        // With no pair writing to it, the copy's head keeps the model's local position instead of
        // the zero forced on the live one.
        MathAssert.Close(HeadRest, copyHead.localPosition, 1e-4f);
        MathAssert.Close(FaceRest, Find(copyHead, "Face").localPosition, 1e-4f);
        // The head tips with the posed spine.
        MathAssert.Close(copySpine.TransformPoint(HeadRest), copyHead.position, 1e-4f);
    }

    // ---- Failures ----

    public static TheoryData<string> MissingParts => new() { "builder", "model", "avatar", "animator" };

    /// <summary>
    /// Each row takes away one thing the clone needs at its start. The copy is tried once, so
    /// supplying the part afterwards must not produce one late.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingParts))]
    public void WithoutBuilderModelAvatarOrAnimatorNoCopyIsMadeNowOrLater(string missing)
    {
        switch (missing)
        {
            case "builder": QV_AvatarBuilder.Instance = null; break;
            case "model": QV_AvatarBuilder.Instance!.nakedPrefab = null; break;
            case "avatar": QV_AvatarBuilder.Instance!.avatarInstance = null; break;
            // The extra Step lets the destruction take effect before the clone looks for the
            // animator.
            case "animator": EngineObject.Destroy(live.GetComponent<Animator>()!); Step(); break;
        }
        QV_MirrorClone c = AddClone();
        // Restores the builder, model and avatar references for the frames that follow. In the
        // animator row the live avatar still lacks its animator.
        Builder(model, live);
        Step(3);

        Assert.Null(c.cloneRoot);
        Assert.Null(c.sourceBones);
        Assert.Null(GameObject.Find("MirrorClone"));
        Assert.Empty(logged);
    }

    /// <summary>
    /// A layer name that does not resolve skips both the layer change and the camera mask, but the
    /// copy is still made and paired.
    /// </summary>
    [Fact]
    public void AnUnknownLayerLeavesTheCopyOnTheModelLayersAndTheCameraMaskAlone()
    {
        QV_SimpleMirror mirror = Mirror();
        QV_MirrorClone c = AddClone(x =>
        {
            x.mirror = mirror;
            x.mirrorLayerName = "no_such_layer";
        });
        Assert.All(c.cloneRoot!.GetComponentsInChildren<Transform>(true), t => Assert.Equal(0, t.gameObject.layer));
        // A mask of -1 has all bits set, so the camera still draws every layer.
        Assert.Equal(-1, mirror.mirrorCamera!.cullingMask);
        Assert.NotEmpty(c.sourceBones!);
    }

    public static TheoryData<string, string, bool> CameraSearches => new()
    {
        // camera object name, name the clone searches, found
        { "MirrorCamera", "MirrorCamera", true },
        { "Wall Mirror Cam", "Wall Mirror Cam", true },
        { "Some Camera", "MirrorCamera", false },
    };

    /// <summary>
    /// The fallback when no mirror component exists: the camera is looked up by the name of its
    /// object. If the name does not match, the camera keeps its full mask of -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(CameraSearches))]
    public void WithoutAMirrorInTheSceneTheCameraIsFoundByItsObjectName(string objectName, string searchName, bool found)
    {
        Camera cam = new GameObject(objectName).AddComponent<Camera>();
        AddClone(x => x.mirrorCameraName = searchName);
        Assert.Equal(found ? 1 << MirrorLayer : -1, cam.cullingMask);
    }

    /// <summary>
    /// Neither a mirror nor a camera name is given here, so the mirror has to be found by searching
    /// the scene. The decoy's unchanged mask shows that the mirror's own camera was taken.
    /// </summary>
    [Fact]
    public void TheFirstMirrorOfTheSceneIsUsedWhenNoneIsSet()
    {
        QV_SimpleMirror mirror = Mirror();
        Camera decoy = new GameObject("MirrorCamera Decoy").AddComponent<Camera>();
        AddClone();
        Assert.Equal(1 << MirrorLayer, mirror.mirrorCamera!.cullingMask);
        Assert.Equal(-1, decoy.cullingMask);
    }

    [Fact]
    public void DestroyingTheComponentDestroysTheCopy()
    {
        QV_MirrorClone c = AddClone();
        GameObject copy = c.cloneRoot!;
        // Destroys the component alone, not its object. The copy hangs under the avatar's mount,
        // so it would stay in the scene if the component did not remove it itself.
        EngineObject.Destroy(c);
        Step();
        Assert.False(EngineObject.Exists(copy));
        Assert.True(EngineObject.Exists(live));
    }
}
