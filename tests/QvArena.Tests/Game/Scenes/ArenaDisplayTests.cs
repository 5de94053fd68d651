/*
 * Loads the arena scene under different display settings and checks what ends up drawn: the avatar
 * copy in the mirror, the see-through background of mixed reality and the guards on the limbs.
 * Each test calls LoadArena first, because the helpers and checks read singletons and scene
 * objects that exist only after the load. The settings and scene registrations are static state
 * shared between tests, so the constructor and Dispose put part of it back to known values.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class ArenaDisplayTests : EngineTest
{
    /// <summary>
    /// Camera masks hold one bit per layer, so this is the mask of layer 11 alone, the layer the
    /// avatar copy is checked to be on.
    /// </summary>
    const int MirrorBit = 1 << 11;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Registrations
    /// are cleared before they are added, which keeps those of an earlier test from mixing in.
    /// </summary>
    public ArenaDisplayTests()
    {
        Preferences.FilePath = null;
        QV_UIGate.lastPassTime = -999f;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        // LoadArena does not set ShowAvatar, so a false left by the guard test would carry over
        // into the next load.
        QV_Settings.ShowAvatar = true;
        SceneManager.ClearRegistrations();
        QV_UIGate.lastPassTime = -999f;
        base.Dispose();
    }

    /// <summary>
    /// The settings are written before LoadScene so that objects see them while they start. After
    /// thirty frames even a logged warning fails the caller.
    /// </summary>
    void LoadArena(bool mixedReality, bool showArena)
    {
        QV_Settings.MixedReality = mixedReality;
        QV_Settings.ShowArena = showArena;
        SceneManager.LoadScene("Arena");
        Step(30);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning);
    }

    // The desktop's outside view, switched on for a frame: it copies the headset camera's clear and layers when drawn.
    static Camera OutsideView()
    {
        // Call it only after LoadArena, since the player is taken as present. The view stays
        // switched on after the return.
        SpectatorView outsideView = QV_Character.PlayerInstance!.GetComponent<SpectatorView>()!;
        outsideView.isOn = true;
        Step();
        return outsideView.outsideCamera!;
    }

    [Fact]
    public void In_virtual_reality_the_mirror_shows_the_avatar_copy_alone_and_no_other_view_sees_it()
    {
        LoadArena(false, true);
        Camera head = Camera.main!;
        Assert.Equal(CameraClearFlags.Skybox, head.clearFlags);
        Assert.Equal(0, head.cullingMask & MirrorBit);
        Assert.Equal(0, OutsideView().cullingMask & MirrorBit);
        Assert.Null(PassthroughLayer.current);
        Assert.Null(GameObject.Find("QV_MRRing"));

        QV_MirrorClone clone = EngineObject.FindObjectOfType<QV_MirrorClone>()!;
        GameObject copy = clone.cloneRoot!;
        // As siblings under one parent, the copy and the live avatar get the same outer transform.
        Assert.Same(QV_AvatarBuilder.Instance!.avatarInstance!.transform.parent, copy.transform.parent);
        Assert.True(clone.sourceBones!.Length > 50);
        Assert.Equal(11, copy.layer);
        Camera mirrorCam = EngineObject.FindObjectOfType<QV_SimpleMirror>()!.mirrorCamera!;
        // An exact comparison, not a bit test: the mirror camera may draw no layer besides the
        // copy's.
        Assert.Equal(MirrorBit, mirrorCam.cullingMask);
        // The copy keeps the head that the first-person avatar lost.
        Transform copyHead = copy.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head)!;
        Assert.Equal(System.Numerics.Vector3.One, copyHead.localScale);
    }

    [Fact]
    public void Every_visible_part_of_the_avatar_copy_stands_where_the_live_part_stands_apart_from_the_collapsed_head()
    {
        LoadArena(false, true);
        GameObject live = QV_AvatarBuilder.Instance!.avatarInstance!;
        Transform copy = EngineObject.FindObjectOfType<QV_MirrorClone>()!.cloneRoot!.transform;
        Transform liveHead = live.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head)!;
        int compared = 0;
        foreach (MeshRenderer part in live.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The live head is collapsed while the copy's is full size, so parts below it cannot
            // line up.
            if (part.transform.IsChildOf(liveHead))
                continue;
            // Twins are matched by their path of names. A part without one is skipped, and the
            // exact count of 50 at the end keeps such skips from hiding a mismatch.
            Transform? twin = copy.Find(PathBelow(live.transform, part.transform));
            if (twin is null)
                continue;
            Assert.True(System.Numerics.Vector3.Distance(part.transform.position, twin.position) < 1e-3f, part.name);
            compared++;
        }
        // Pelvis, belly, chest, shoulders and neck, 22 parts a side (arm, palm, fingers, leg and foot) and the floor shadow.
        Assert.Equal(5 + 2 * 22 + 1, compared);
    }

    /// <summary>
    /// Builds the path from the leaf upwards and leaves out the root's own name, as Transform.Find
    /// searches below its transform. For root/Hips/Spine it starts with "Spine", puts "Hips/" in
    /// front and stops at the root, giving "Hips/Spine". The transform must lie below the root, or
    /// the walk goes on to the top of the hierarchy.
    /// </summary>
    static string PathBelow(Transform root, Transform t)
    {
        string path = t.name;
        for (Transform? p = t.parent; p is not null && p != root; p = p.parent)
            path = p.name + "/" + path;
        return path;
    }

    [Fact]
    public void In_mixed_reality_without_the_arena_the_room_shows_through_and_a_ring_marks_the_floor_edge()
    {
        LoadArena(true, false);
        Camera head = Camera.main!;
        Assert.Equal(CameraClearFlags.SolidColor, head.clearFlags);
        // Alpha must be zero, not just the colour dark, for the passthrough picture to show behind
        // the scene.
        Assert.Equal(0f, head.backgroundColor.a);
        Assert.Same(head.GetComponent<PassthroughLayer>(), PassthroughLayer.current);
        Camera outside = OutsideView();
        Assert.Equal((CameraClearFlags.SolidColor, 0f), (outside.clearFlags, outside.backgroundColor.a));
        // Passes both when the model is missing and when it is there but inactive.
        Assert.False(GameObject.Find("Arena Model") is { activeSelf: true });

        QV_DisplayApplier applier = EngineObject.FindObjectOfType<QV_DisplayApplier>()!;
        // Extents are half sizes, so extents.X is the ring's outer radius: 12 m plus 0.03 m of
        // tube.
        Bounds ring = applier.ringObject!.GetComponent<MeshRenderer>()!.bounds;
        // The arena floor is 28 m across: 14 m less the 2 m margin, plus the tube.
        Assert.Equal(12.03f, ring.extents.X, 3);
        Assert.Equal(0f, ring.min.Y, 3);
    }
    /// <summary>
    /// Guards follow mixed reality alone, while the body is hidden only when mixed reality is on
    /// and the avatar is off.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_guards_show_along_the_forearms_and_shins_in_mixed_reality_even_on_a_hidden_body(bool mixedReality, bool showAvatar)
    {
        QV_Settings.ShowAvatar = showAvatar;
        LoadArena(mixedReality, true);
        QV_AvatarBuilder builder = QV_AvatarBuilder.Instance!;
        Animator animator = builder.avatarInstance!.GetComponent<Animator>()!;

        Assert.Equal(4, builder.guardVisuals.Count);
        (HumanBodyBones bone, HumanBodyBones end)[] limbs =
        [
            (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand), (HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
            (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot), (HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
        ];
        // Guards and limbs are paired by index, so guardVisuals must keep the order left arm,
        // right arm, left leg, right leg.
        for (int i = 0; i < limbs.Length; i++)
        {
            GameObject guard = builder.guardVisuals[i];
            Assert.Equal(mixedReality, guard.activeInHierarchy);
            // The pad lies along its limb, halfway from the near bone to the far one.
            Vector3 near = animator.GetBoneTransform(limbs[i].bone)!.position;
            Vector3 far = animator.GetBoneTransform(limbs[i].end)!.position;
            // Inactive children are included because the pads are measured in virtual reality too,
            // where the guards are off.
            Bounds pad = guard.GetComponentInChildren<MeshRenderer>(true)!.bounds;
            Assert.True(Vector3.Distance((near + far) * 0.5f, pad.center) < 0.02f, $"{guard.name} sits off its limb");
            Vector3 along = Vector3.Normalize(far - near);
            // The sign depends on which way the limb points, hence Abs. For a shin of 0.4 m
            // hanging straight down, the pad's height must exceed 0.24 m.
            Assert.True(MathF.Abs(Vector3.Dot(pad.size, along)) > 0.6f * Vector3.Distance(near, far), $"{guard.name} does not run along its limb");
        }
        // The guards sit inside the avatar as well, so their renderers are passed over to reach
        // one of the body's own.
        Renderer body = builder.avatarInstance.GetComponentsInChildren<MeshRenderer>(true)
            .First(r => !builder.guardVisuals.Any(g => r.transform.IsChildOf(g.transform)));
        Assert.Equal(!mixedReality || showAvatar, body.enabled);
    }
}
