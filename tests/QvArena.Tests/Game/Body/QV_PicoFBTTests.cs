/*
 * Checks how QV_PicoFBT finds the ankle joints of a body-tracking avatar, moves the leg targets to
 * them and reports full-body tracking to the locomotion. Build lays out the whole scene and
 * returns it as a Body; a test then changes the tracked state or a transform, runs frames with
 * Step and reads the targets, the found joints or externalFullBody. The joint search belongs to
 * the first frame, so anything that should influence it has to be in place before the first Step,
 * and a test that needs leftAnkleSource has to step once before using it.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.XR;
using QvArena.Game;

namespace QvArena.Tests.Game;

public sealed class QV_PicoFBTTests : MatchCoreTest
{
    const float Tol = 1e-4f;

    /// <summary>A body-tracking avatar with both ankles tracked, a locomotion that does not run by itself, and the leg rig's targets.</summary>
    sealed class Body
    {
        /// <summary>
        /// Tests move the joints after Build through this object, and the avatar passes the change
        /// on in the next frame.
        /// </summary>
        public BodyTrackingState state = new() { isTracking = true };
        public BodyTrackingAvatar avatar = null!;
        public Transform targetL = null!, targetR = null!, hipL = null!, hipR = null!, footL = null!, footR = null!;
        /// <summary>
        /// Null when Build is given no platform, which is the case of a scene without a locomotion.
        /// </summary>
        public QV_PlayerLocomotion? loco;
        public QV_PicoFBT fbt = null!;
    }

    /// <summary>
    /// The position is assigned after parenting, so it is a world position whatever the parent's
    /// own place is.
    /// </summary>
    static Transform Node(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, false);
        go.transform.position = position;
        return go.transform;
    }

    /// <summary>
    /// A null platform leaves the locomotion out altogether. The setup callback runs after the
    /// default wiring, so a test can override any field before the first frame.
    /// </summary>
    static Body Build(int? platform = 3, Action<QV_PicoFBT>? setup = null)
    {
        var b = new Body();
        b.state.SetJoint(BodyJoint.LeftAnkle, new Vector3(-0.1f, 0.08f, 0f), Quaternion.Identity);
        b.state.SetJoint(BodyJoint.RightAnkle, new Vector3(0.1f, 0.08f, 0f), Quaternion.Identity);
        var root = new GameObject("PicoAvatar");
        b.avatar = root.AddComponent<BodyTrackingAvatar>();
        b.avatar.state = b.state;
        b.avatar.ApplyPoses();
        Transform avatar = Node("Avatar", Vector3.Zero);
        if (platform is int p)
        {
            b.loco = avatar.gameObject.AddComponent<QV_PlayerLocomotion>();
            b.loco.enabled = false;
            b.loco.platform = p;
        }
        b.hipL = Node("HipL", new Vector3(-0.1f, 0.9f, 0f), avatar);
        b.hipR = Node("HipR", new Vector3(0.1f, 0.9f, 0f), avatar);
        // The targets start at 0.5 m while the ankles are at 0.08 m, so a target that was never
        // placed can be told from one that was.
        b.targetL = Node("QV_LegTargetL", new Vector3(-0.1f, 0.5f, 0f), avatar);
        b.targetR = Node("QV_LegTargetR", new Vector3(0.1f, 0.5f, 0f), avatar);
        b.footL = Node("FootL", new Vector3(-0.1f, 0.1f, 0f), avatar);
        b.footR = Node("FootR", new Vector3(0.1f, 0.1f, 0f), avatar);
        b.fbt = Spawn<QV_PicoFBT>("Pico", f =>
        {
            f.picoAvatarRoot = root.transform;
            f.locomotion = b.loco;
            f.leftAnkleTarget = b.targetL;
            f.rightAnkleTarget = b.targetR;
            f.leftHip = b.hipL;
            f.rightHip = b.hipR;
            f.leftFootBone = b.footL;
            f.rightFootBone = b.footR;
            f.avatarRoot = avatar;
            setup?.Invoke(f);
        });
        return b;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each path lists a joint to create, with parents before their children, and a leading '-'
    /// makes that joint inactive. Names with a toe or end part are passed over: of LeftToeBase,
    /// LeftFoot_End and LeftFoot only the last one counts. A side without a match stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LeftFoot", "RightFoot" }, "LeftFoot", "RightFoot")]
    [InlineData(new[] { "l_ankle", "r_ankle" }, "l_ankle", "r_ankle")]
    [InlineData(new[] { "Ankle_L", "Ankle_R" }, "Ankle_L", "Ankle_R")]
    [InlineData(new[] { "LeftToeBase", "LeftFoot_End", "LeftFoot" }, "LeftFoot", null)]
    // Plain substrings: "foot_ball_r" holds "l_" as well as "_r".
    [InlineData(new[] { "foot_ball_r" }, "foot_ball_r", "foot_ball_r")]
    // Depth first, each object before its children: the nested foot comes before the later sibling.
    [InlineData(new[] { "Hips", "Hips/LeftUpLeg", "Hips/LeftUpLeg/LeftFoot", "l_ankle" }, "LeftFoot", null)]
    [InlineData(new[] { "Hips", "-Hips/left_ankle" }, "left_ankle", null)]
    public void AnkleJointsAreFoundBySideAndPartWordsInHierarchyOrder(string[] paths, string? left, string? right)
    {
        var root = new GameObject("Body");
        foreach (string path in paths)
        {
            bool inactive = path.StartsWith('-');
            string[] parts = path.TrimStart('-').Split('/');
            Transform parent = root.transform;
            // Walks down to the parent by name. A parent that is not listed earlier would come
            // back null and break the next step of the walk.
            for (int i = 0; i < parts.Length - 1; i++)
                parent = parent.Find(parts[i])!;
            var joint = new GameObject(parts[^1], parent);
            // Only the joint itself is switched off, and the expected result shows that the search
            // still finds inactive objects.
            if (inactive)
                joint.SetActive(false);
        }
        QV_PicoFBT fbt = Spawn<QV_PicoFBT>("Pico", f => f.picoAvatarRoot = root.transform);

        Step();

        Assert.Equal(left, fbt.leftAnkleSource?.name);
        Assert.Equal(right, fbt.rightAnkleSource?.name);
    }

    [Fact]
    public void ARootSetAfterTheFirstFrameIsNeverSearched()
    {
        Body b = Build();
        Transform root = b.fbt.picoAvatarRoot!;
        // Cleared before any Step, so the first frame has no root to search.
        b.fbt.picoAvatarRoot = null;
        Step();

        b.fbt.picoAvatarRoot = root;
        Step(3);

        Assert.Null(b.fbt.leftAnkleSource);
        Assert.False(b.loco!.externalFullBody);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void OnlyPlatformThreePlacesTheFeetAndReportsTheFullBody(int platform, bool works)
    {
        Body b = Build(platform);
        // Set beforehand, so a false result proves that the component clears the flag on the other
        // platforms and does not merely leave it alone.
        b.loco!.externalFullBody = true;

        Step();

        Assert.Equal(works, b.loco.externalFullBody);
        // The joints are found on every platform in the cases; only the use made of them differs.
        Assert.Equal("LeftAnkle", b.fbt.leftAnkleSource?.name);
        AssertNear(works ? new Vector3(-0.1f, 0.08f, 0f) : new Vector3(-0.1f, 0.5f, 0f), b.targetL.position);
    }

    [Fact]
    public void WithoutALocomotionItWorksAsOnPlatformThreeWithTheOffsetAppliedVertically()
    {
        Body b = Build(null, f => f.autoFootYOffsetL = -0.07f);

        Step();

        // 0.08 - 0.07 lies below the floor margin, so the floor clamp lifts it to 0.02.
        AssertNear(new Vector3(-0.1f, 0.02f, 0f), b.targetL.position);
        // The right foot has no offset and stays at its joint's 0.08, so the two offsets are
        // independent.
        AssertNear(new Vector3(0.1f, 0.08f, 0f), b.targetR.position);
    }

    /// <summary>
    /// At -6 the joint counts as lost and at -4.9 it still counts, so the limit lies between them.
    /// The third case has a good height and fails only because the joint is inactive.
    /// </summary>
    [Theory]
    [InlineData(-6f, true, false)]
    [InlineData(-4.9f, true, true)]
    [InlineData(0.08f, false, false)]
    public void JointsFarBelowTheOriginOrInactiveEndTheTracking(float leftY, bool leftActive, bool tracking)
    {
        Body b = Build();
        b.state.SetJoint(BodyJoint.LeftAnkle, new Vector3(-0.1f, leftY, 0f), Quaternion.Identity);
        // The first frame fills leftAnkleSource, which the next line needs.
        Step();
        b.fbt.leftAnkleSource!.gameObject.SetActive(leftActive);

        Step();

        Assert.Equal(tracking, b.loco!.externalFullBody);
    }

    /// <summary>
    /// An interval of 1 s gives three resets within 3.5 s, and an interval of 0 turns the resets
    /// off.
    /// </summary>
    [Theory]
    [InlineData(90f, 91f, 1)]
    [InlineData(1f, 3.5f, 3)]
    [InlineData(0f, 5f, 0)]
    public void TheDriftResetSwitchesTheBodyOffForAFrameAndTrackingResumesOnTheThird(float interval, float seconds, int resets)
    {
        Body b = Build(3, f => f.driftResetInterval = interval);
        GameObject root = b.fbt.picoAvatarRoot!.gameObject;
        var off = new List<int>();
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (!root.activeSelf)
            {
                off.Add(i);
                Assert.False(b.loco!.externalFullBody);
                Assert.True(b.fbt.DriftResetting);
                Step();
                Assert.True(root.activeSelf);
                Assert.False(b.loco.externalFullBody);
                Step();
                Assert.True(b.loco.externalFullBody);
                Assert.False(b.fbt.DriftResetting);
                // A reset takes three frames: body off, body on without tracking, tracking again.
                // Two of them were stepped inside this branch, so the index moves on by two and
                // the loop adds the third.
                i += 2;
            }
            else
            {
                Assert.True(b.loco!.externalFullBody);
            }
        }

        Assert.Equal(resets, off.Count);
        // Only the first reset is timed, to within two frames of the interval.
        if (resets > 0)
            Assert.InRange(off[0] * Frame, interval - 2 * Frame, interval + 2 * Frame);
    }

    /// <summary>
    /// The limit applies to the size of the difference, so -0.29 is taken as well. At 0.3 the
    /// measurement is dropped and the earlier 0.123 stays.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0.08f)]
    [InlineData(-0.29f, -0.29f)]
    [InlineData(0.3f, 0.123f)]
    public void MeasuringTakesTheFootBoneHeightOverItsJointWhenBelowThreeTenths(float above, float expected)
    {
        Body b = Build(3, f => f.autoFootYOffsetL = 0.123f);
        Step();
        b.footL.position = b.fbt.leftAnkleSource!.position + new Vector3(0f, above, 0f);

        b.fbt.MeasureFootYOffsets();

        Assert.Equal(expected, b.fbt.autoFootYOffsetL, 4);
    }

    /// <summary>
    /// With a limit of 0.25, a right joint at 0.6 is too high over the left floor, although it is
    /// only 0.1 above its own. At 0.2 it passes.
    /// </summary>
    [Theory]
    // Both heights count from the left joint's floor (0), not from the right joint's own (0.5).
    [InlineData(0.1f, 0.6f, 0f, false)]
    [InlineData(0.1f, 0.2f, 0f, true)]
    // No shortcut for joints at the floor: they must stand still too.
    [InlineData(0.01f, 0.01f, 1f, false)]
    public void FeetAreReadyWhenBothJointsAreLowOverTheLeftFloorAndStill(float leftY, float rightY, float speed, bool ready)
    {
        Body b = Build();
        Step();
        Transform rightFloor = Node("OtherFloor", new Vector3(0f, 0.5f, 0f));
        // The world position is kept, so only the floor that the right joint hangs from changes.
        b.fbt.rightAnkleSource!.SetParent(rightFloor, true);
        // The joints are now placed by hand, not by the tracked body.
        b.state.isTracking = false;
        b.fbt.leftAnkleSource!.position = new Vector3(-0.1f, leftY, 0f);
        b.fbt.rightAnkleSource.position = new Vector3(0.1f, rightY, 0f);
        for (int i = 0; i < 10; i++)
        {
            // Only the left joint moves, at the given metres per second, so one moving foot is
            // enough to refuse.
            b.fbt.leftAnkleSource.position += new Vector3(0f, 0f, speed * Frame);
            Step();
        }

        Assert.Equal(ready, b.fbt.AreFeetReadyForCalibration(0.25f));
    }

    [Fact]
    public void TrackingTheBodyAndItsDriftResetsAllocateNothingPerFrame()
    {
        Body b = Build(3, f => f.driftResetInterval = 0.2f);
        b.loco!.legRig = new GameObject("QV_LegRig").AddComponent<QvArena.Engine.Animation.Rig>();
        b.loco.legRig.weight = 1f;
        void Move(int i)
        {
            float t = i * 0.1f;
            b.state.SetJoint(BodyJoint.LeftAnkle, new Vector3(-0.1f, 0.1f + 0.5f * MathF.Abs(MathF.Sin(t)), 0.6f * MathF.Sin(t)), Quaternion.Identity);
        }
        // Warm-up: 40 frames let one-time allocations happen, and with a 0.2 s interval they
        // include a drift reset, so that path is warm too.
        for (int i = 0; i < 40; i++)
        {
            Move(i);
            Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 40; i < 140; i++)
        {
            Move(i);
            Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
