/*
 * Checks how JQ_AlignRigToScene turns the player's rig until the headset looks along a chosen
 * horizontal direction. The constructor builds a rig with a body and a camera below it; each test
 * poses the head, adds the component through Add, steps frames, and reads back the rig, the head
 * and the enabled flag. That flag tells the outcome: the component switches itself off once the
 * turn is done and stays on while it waits or has nothing to work with. Fields must be written
 * before the host is activated, which is why Add takes a setup callback.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class JQ_AlignRigToSceneTests : EngineTest
{
    /// <summary>
    /// The rig stands away from the world origin and the head away from the rig, so a turn about
    /// the wrong point would move the head and show up in the position check.
    /// </summary>
    readonly GameObject rig;
    readonly Transform head;

    public JQ_AlignRigToSceneTests()
    {
        rig = new GameObject("XR Origin");
        rig.AddComponent<CharacterController>();
        rig.transform.position = new Vector3(2f, 0f, 3f);
        var camera = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        head = camera.transform;
        // A headset that reports its pose: the head stands away from the rig's origin.
        head.localPosition = new Vector3(0.5f, 1.6f, 0.2f);
    }

    /// <summary>
    /// Deactivates the host before adding the component, so it does not wake until setup has
    /// written its fields; reactivating it then starts it with those values. Without setup the
    /// component keeps its defaults.
    /// </summary>
    static JQ_AlignRigToScene Add(GameObject host, Action<JQ_AlignRigToScene>? setup = null)
    {
        host.SetActive(false);
        JQ_AlignRigToScene align = host.AddComponent<JQ_AlignRigToScene>();
        setup?.Invoke(align);
        host.SetActive(true);
        return align;
    }

    /// <summary>
    /// Drops the height, so a pitched view and a sloping target can be compared by heading alone.
    /// </summary>
    static Vector3 Horizontal(Vector3 v) => new Vector3(v.X, 0f, v.Z).normalized;

    [Theory]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(-135f, 1f, 0f, 1f)]
    [InlineData(10f, -1f, 5f, 0f)]
    [InlineData(0f, 0f, 0.3f, -2f)]
    public void TheRigTurnsAboutTheHeadUntilTheHeadLooksAlongTheTarget(float headYaw, float tx, float ty, float tz)
    {
        // The 20 degree pitch must not affect the result, because only the heading is aligned.
        head.localRotation = Quaternion.Euler(20f, headYaw, 0f);
        Vector3 headBefore = head.position;
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"), a => a.targetForward = new Vector3(tx, ty, tz));
        Step(3);

        MathAssert.Close(Horizontal(new Vector3(tx, 0f, tz)), Horizontal(head.forward), 1e-4f);
        // An unchanged head position proves that the pivot was the head: a turn about the rig's
        // own origin would have swung the head, which stands 0.5 m and 0.2 m to its side.
        MathAssert.Close(headBefore, head.position, 1e-4f);
        Assert.Same(rig.transform, align.rigRoot);
        Assert.False(align.enabled);
    }

    [Fact]
    public void LookingAlongWorldXTheRigTurnsAQuarterTurn()
    {
        // With a yaw of 90 the head looks along +x. The default target is +z, so the rig has to
        // turn by 0 - 90 = -90 degrees, which DeltaAngle reads as signed where eulerAngles may
        // give 270.
        head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        Add(new GameObject("Aligner"));
        Step(3);
        MathAssert.Close(-90f, Mathf.DeltaAngle(0f, rig.transform.eulerAngles.Y), 1e-3f);
        MathAssert.Close(Vector3.forward, head.forward, 1e-4f);
    }

    /// <summary>
    /// The first two rows give a target with no horizontal part, the last two a view straight down
    /// or up. None yields a heading to turn from or to, so no turn is made and the component is not
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 0f, 1f)]
    public void AVerticalTargetOrViewLeavesTheRigAloneAndTheComponentEnabled(float headPitch, float tx, float ty, float tz)
    {
        head.localRotation = Quaternion.Euler(headPitch, 40f, 0f);
        Quaternion before = rig.transform.rotation;
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"), a => a.targetForward = new Vector3(tx, ty, tz));
        Step(5);
        MathAssert.SameRotation(before, rig.transform.rotation);
        Assert.True(align.enabled);
    }

    [Fact]
    public void AHeadsetThatReportsItsPoseGetsTheTurnOneFrameAfterTheStart()
    {
        head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"));
        // The first frame only starts the wait, even though the pose is there already; the turn
        // comes in the second.
        Step();
        Assert.True(align.enabled);
        MathAssert.Close(Vector3.right, head.forward, 1e-4f);
        Step();
        Assert.False(align.enabled);
        MathAssert.Close(Vector3.forward, head.forward, 1e-4f);
    }

    [Fact]
    public void AHeadsetThatNeverReportsAPoseGetsTheTurnAfterMaxWaitOfRealTime()
    {
        // A local position of zero counts as no pose yet, even though the rotation is already set.
        head.localPosition = Vector3.Zero;
        head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        // Scaled time stands still, so only unscaled time can end the wait: at 0.95 s it is still
        // running, at 1.05 s it has passed the limit of 1 s.
        Time.timeScale = 0f;
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"), a => a.maxWait = 1f);
        StepSeconds(0.95f);
        Assert.True(align.enabled);
        StepSeconds(0.1f);
        Assert.False(align.enabled);
        MathAssert.Close(Vector3.forward, head.forward, 1e-4f);
    }

    [Fact]
    public void APoseArrivingDuringTheWaitEndsItAFrameLater()
    {
        head.localPosition = Vector3.Zero;
        head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        // The limit of 10 s is far beyond the steps below, so only the arriving pose can end the
        // wait.
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"), a => a.maxWait = 10f);
        StepSeconds(0.5f);
        Assert.True(align.enabled);
        head.localPosition = new Vector3(0f, 1.7f, 0f);
        Step();
        Assert.True(align.enabled);
        Step();
        Assert.False(align.enabled);
    }

    /// <summary>
    /// A given root wins; then comes a body above the aligner or the camera, then the camera's
    /// topmost ancestor, and last the aligner itself.
    /// </summary>
    public enum Host { DesignerRoot, UnderRig, Elsewhere, NoBodyAnywhere, LoneCamera }

    [Theory]
    [InlineData(Host.DesignerRoot)]
    [InlineData(Host.UnderRig)]
    [InlineData(Host.Elsewhere)]
    [InlineData(Host.NoBodyAnywhere)]
    [InlineData(Host.LoneCamera)]
    public void TheRigRootIsTakenInTheOrderOfItsSources(Host host)
    {
        head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        var designer = new GameObject("Designer Root");
        GameObject aligner = host == Host.UnderRig ? new GameObject("Aligner", rig.transform) : new GameObject("Aligner");
        Transform expected = rig.transform;
        switch (host)
        {
            case Host.DesignerRoot:
                head.SetParent(designer.transform, true);
                expected = designer.transform;
                break;
            case Host.NoBodyAnywhere:
                var top = new GameObject("Top");
                rig.transform.SetParent(top.transform, true);
                // Removed at once, so that the search finds no body when the component starts
                // below.
                EngineObject.DestroyImmediate(rig.GetComponent<CharacterController>());
                expected = top.transform;
                break;
            case Host.LoneCamera:
                head.SetParent(null, true);
                expected = aligner.transform;
                break;
        }
        JQ_AlignRigToScene align = Add(aligner, a =>
        {
            a.xrCamera = head;
            if (host == Host.DesignerRoot)
                a.rigRoot = designer.transform;
        });
        Step(3);
        Assert.Same(expected, align.rigRoot);
        Assert.False(align.enabled);
        // A root that does not carry the head turns without taking the view along.
        if (host != Host.LoneCamera)
            MathAssert.Close(Vector3.forward, Horizontal(head.forward), 1e-4f);
    }

    [Fact]
    public void TheSearchWalksUpToTheFirstObjectWithABody()
    {
        var inner = new GameObject("Inner", rig.transform);
        var leaf = new GameObject("Leaf", inner.transform);
        // The search includes its starting object, and gives null when no ancestor has a body or
        // the start is null.
        Assert.Same(rig.transform, JQ_AlignRigToScene.FindRigRoot(leaf.transform));
        Assert.Same(rig.transform, JQ_AlignRigToScene.FindRigRoot(rig.transform));
        Assert.Null(JQ_AlignRigToScene.FindRigRoot(new GameObject("Stray").transform));
        Assert.Null(JQ_AlignRigToScene.FindRigRoot(null));
    }

    [Fact]
    public void WithoutAnyCameraNothingHappensAndTheComponentStaysEnabled()
    {
        EngineObject.DestroyImmediate(head.gameObject);
        Quaternion before = rig.transform.rotation;
        JQ_AlignRigToScene align = Add(new GameObject("Aligner"));
        StepSeconds(2f);
        Assert.True(align.enabled);
        Assert.Null(align.rigRoot);
        MathAssert.SameRotation(before, rig.transform.rotation);
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }
}
