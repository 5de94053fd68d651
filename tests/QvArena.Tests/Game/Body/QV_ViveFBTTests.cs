/*
 * Checks how QV_ViveFBT turns two foot tracker transforms into ankle targets, knee hints, foot
 * bone rotations and hook flags on the locomotion. Build lays out a small scene with round
 * distances, a test then changes a setting or moves a tracker, Step runs frames, and the asserts
 * read the resulting transforms and fields. The first step after Build puts the targets on their
 * sources without smoothing lag, so tests of motion take one step as a baseline before they move
 * anything. KickBoost is called directly, without a scene, and the last tests feed poses through
 * an OpenXR runtime instead of setting transforms by hand.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using QvArena.Engine.XR.OpenXR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_ViveFBTTests : MatchCoreTest
{
    const float Tol = 1e-4f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so trigger values set on this
    /// rig do not carry over from one case to the next.
    /// </summary>
    readonly ScriptedXRRig xr = new();

    public QV_ViveFBTTests() => xr.Connect();

    /// <summary>Two trackers under a tracking origin, a locomotion that does not run by itself, and the leg rig's pieces.</summary>
    sealed class Legs
    {
        /// <summary>
        /// The sources are children of the origin, so their local height is the height above the
        /// tracking floor even when the origin itself is raised.
        /// </summary>
        public Transform origin = null!, srcL = null!, srcR = null!;
        /// <summary>
        /// These hang under the avatar and follow its scale and rotation. Tests that turn or scale
        /// the avatar therefore do so first and set the hip's world position afterwards; the other
        /// order would shift the hip.
        /// </summary>
        public Transform targetL = null!, targetR = null!, hipL = null!, hipR = null!, hintL = null!, hintR = null!, footL = null!, footR = null!;
        public Transform avatar = null!;
        public QV_PlayerLocomotion loco = null!;
        public QV_ViveFBT fbt = null!;
    }

    /// <summary>
    /// Takes a world position, also for a child: the parent is attached first and the position is
    /// assigned afterwards. Callers with a raised parent must add its height themselves, as Build
    /// does with originY.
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
    /// Wires the scene with the avatar's feet at height 0 and the trackers 0.1 m above the origin.
    /// The ankle targets start at 0.5 m, well away from the trackers, so a placement that did not
    /// happen is visible. The ankle sources are not assigned, because the component takes them from
    /// the locomotion's leftTracker and rightTracker.
    /// </summary>
    static Legs Build(int platform = 0, Action<QV_ViveFBT>? setup = null, float originY = 0f)
    {
        var r = new Legs();
        r.origin = Node("TrackingOrigin", new Vector3(0f, originY, 0f));
        r.srcL = Node("QV_TrackerL", new Vector3(-0.1f, originY + 0.1f, 0f), r.origin);
        r.srcR = Node("QV_TrackerR", new Vector3(0.1f, originY + 0.1f, 0f), r.origin);
        r.avatar = Node("Avatar", Vector3.Zero);
        r.loco = r.avatar.gameObject.AddComponent<QV_PlayerLocomotion>();
        // Only its fields are used here; its own frame logic has tests of its own.
        r.loco.enabled = false;
        r.loco.platform = platform;
        r.loco.leftTracker = r.srcL;
        r.loco.rightTracker = r.srcR;
        r.hipL = Node("HipL", new Vector3(-0.1f, 0.9f, 0f), r.avatar);
        r.hipR = Node("HipR", new Vector3(0.1f, 0.9f, 0f), r.avatar);
        r.targetL = Node("QV_LegTargetL", new Vector3(-0.1f, 0.5f, 0f), r.avatar);
        r.targetR = Node("QV_LegTargetR", new Vector3(0.1f, 0.5f, 0f), r.avatar);
        r.hintL = Node("QV_KneeHintL", new Vector3(-0.1f, 0.5f, 0.4f), r.avatar);
        r.hintR = Node("QV_KneeHintR", new Vector3(0.1f, 0.5f, 0.4f), r.avatar);
        r.footL = Node("FootL", new Vector3(-0.1f, 0.1f, 0f), r.avatar);
        r.footR = Node("FootR", new Vector3(0.1f, 0.1f, 0f), r.avatar);
        r.fbt = Spawn<QV_ViveFBT>("Vive", f =>
        {
            f.locomotion = r.loco;
            f.leftAnkleTarget = r.targetL;
            f.rightAnkleTarget = r.targetR;
            f.leftHip = r.hipL;
            f.rightHip = r.hipR;
            f.leftKneeHint = r.hintL;
            f.rightKneeHint = r.hintR;
            f.leftFootBone = r.footL;
            f.rightFootBone = r.footR;
            f.avatarRoot = r.avatar;
            // Runs after the default wiring, so a test can override or null a reference set above,
            // as the test without an avatar root does.
            setup?.Invoke(f);
        });
        return r;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole offset and not each axis separately.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Platforms 0 and 2 must overwrite the values planted on the locomotion, while 1 and 3 must
    /// leave them, the hook flag and the ankle target exactly as they were.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void OnlyTheFootTrackerPlatformsForwardSettingsClearTheHookAndPlaceTheFeet(int platform, bool works)
    {
        Legs r = Build(platform);
        // Planted values that differ from the 0.12 and 2.5 the component forwards, so the asserts
        // can tell a write from an untouched field.
        r.loco.fbtMoveThreshold = 0.3f;
        r.loco.trackerFrozenTimeout = 0f;
        r.loco.hookExternal = true;

        Step();

        Assert.Equal(works ? 0.12f : 0.3f, r.loco.fbtMoveThreshold);
        Assert.Equal(works ? 2.5f : 0f, r.loco.trackerFrozenTimeout);
        // Without is-tracked actions the hook is handed back to the locomotion's own detection.
        Assert.Equal(!works, r.loco.hookExternal);
        AssertNear(works ? new Vector3(-0.1f, 0.1f, 0f) : new Vector3(-0.1f, 0.5f, 0f), r.targetL.position);
        Assert.Equal(works, r.fbt.leftAnkleSource == r.srcL);
    }

    /// <summary>
    /// A trigger plays the part of an is-tracked control, so values between 0 and 1 can probe the
    /// threshold: 0.5 counts as tracked and 0.49 does not. External hooking needs both actions
    /// assigned, and the hook itself needs both to read as tracked. With one action missing,
    /// hookExternal ends false even though that action reads 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 1f, false, false)]
    [InlineData(true, false, 1f, 1f, false, false)]
    [InlineData(true, true, 1f, 0f, true, false)]
    [InlineData(true, true, 0.5f, 0.5f, true, true)]
    [InlineData(true, true, 1f, 0.49f, true, false)]
    public void TheHookFollowsTheIsTrackedActions(bool leftSet, bool rightSet, float left, float right, bool hookExternal, bool hooked)
    {
        var leftAct = new InputAction("L Tracked", InputActionType.Value, "<XRController>{LeftHand}/trigger");
        var rightAct = new InputAction("R Tracked", InputActionType.Value, "<XRController>{RightHand}/trigger");
        Legs r = Build(0, f =>
        {
            f.tLeftIsTrackedAct = leftSet ? InputActionReference.Create(leftAct) : null;
            f.tRightIsTrackedAct = rightSet ? InputActionReference.Create(rightAct) : null;
        });
        // Starts from the opposite of the expected value, so the later assert passes only if the
        // component wrote the flag.
        r.loco.hookExternal = !hookExternal;
        xr.left.SetTrigger(left);
        xr.right.SetTrigger(right);

        Step(3);

        Assert.Equal(hookExternal, r.loco.hookExternal);
        Assert.Equal(hooked, r.loco.trackersHooked);
        // An assigned action is enabled by the component even when the other side has none; the
        // test never enables either one itself.
        Assert.Equal(leftSet, leftAct.enabled);
        Assert.Equal(rightSet, rightAct.enabled);

        // Trackers that stop reporting do not unhook: only calibration clears it.
        xr.left.SetTrigger(0f);
        Step(2);
        Assert.Equal(hooked, r.loco.trackersHooked);
    }

    /// <summary>
    /// Both references are set, so the component still takes over the hook, but the right path
    /// names a device the scripted rig does not provide. An unbound action must read as untracked
    /// rather than let the left side hook alone.
    /// </summary>
    [Fact]
    public void AnIsTrackedActionWithoutABoundControlCountsAsNotTracked()
    {
        var leftAct = new InputAction("L Tracked", InputActionType.Value, "<XRController>{LeftHand}/trigger");
        var rightAct = new InputAction("R Tracked", InputActionType.Value, "<TrackedDevice>{RightFoot}/trigger");
        Legs r = Build(0, f =>
        {
            f.tLeftIsTrackedAct = InputActionReference.Create(leftAct);
            f.tRightIsTrackedAct = InputActionReference.Create(rightAct);
        });
        xr.left.SetTrigger(1f);

        Step(3);

        Assert.True(r.loco.hookExternal);
        Assert.False(r.loco.trackersHooked);
    }

    [Fact]
    public void ATeleportedSourceKeepsItsTargetForThatFrameAndTheOtherSideIsUnaffected()
    {
        Legs r = Build();
        Step();
        Vector3 leftBefore = r.targetL.position;

        // The left tracker jumps 0.6 m, beyond the default teleport limit, while the right one
        // moves 1 cm, which must still count as ordinary motion.
        r.srcL.localPosition += new Vector3(0.6f, 0f, 0f);
        r.srcR.localPosition += new Vector3(0f, 0f, 0.01f);
        Step();

        AssertNear(leftBefore, r.targetL.position);
        // A jump is not a fast foot: the speed stays 0 and the smoothed position snaps to the new
        // place. Without the snap the target would trail across the gap over the following frames.
        Assert.Equal(0f, r.fbt.LeftSourceSpeed);
        AssertNear(r.srcL.position, r.fbt.SmoothedLeftPos);
        Assert.True(r.fbt.RightSourceSpeed > 0.4f);
        // Strictly between the old and new place, which shows the right target was smoothed and
        // neither held nor snapped.
        Assert.True(r.targetR.position.Z > 0f && r.targetR.position.Z < 0.01f);

        // The next frame tracks from the new place, with no lag to catch up.
        Step();
        AssertNear(r.srcL.position, r.targetL.position);
    }

    [Fact]
    public void WithTheTeleportTestOffALongJumpIsTrackedAsMotion()
    {
        // A limit of 0 switches the test off, so the same 0.6 m in one frame becomes a very high
        // speed and a smoothed move instead of a held target.
        Legs r = Build(0, f => f.srcTeleportMax = 0f);
        Step();
        r.srcL.localPosition += new Vector3(0.6f, 0f, 0f);
        Step();

        Assert.True(r.fbt.LeftSourceSpeed > 20f);
        Assert.True(r.targetL.position.X > -0.1f);
    }

    [Fact]
    public void SpeedsAreEstimatedFromLocalPositionsSoTheRigMovingIsNotFootSpeed()
    {
        Legs r = Build();
        Step();
        var estimates = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Moves at a steady 1.44 m/s. The estimate closes half of the remaining gap each
            // frame, which gives 0.72, then 0.72 + 0.36 = 1.08, then 1.08 + 0.18 = 1.26.
            r.srcL.localPosition += new Vector3(0f, 0f, 1.44f * Frame);
            // The whole rig glides along as well; it must not show in either speed.
            r.origin.position += new Vector3(0.05f, 0f, 0f);
            Step();
            estimates.Add(r.fbt.LeftSourceSpeed);
            Assert.True(r.fbt.RightSourceSpeed < 1e-3f);
        }

        Assert.Equal(0.72f, estimates[0], 3);
        Assert.Equal(1.08f, estimates[1], 3);
        Assert.Equal(1.26f, estimates[2], 3);
        // The smoothing is in world space, so the targets do lag behind the moved rig.
        Assert.True(r.targetR.position.X < r.srcR.position.X - 0.01f);
    }

    [Theory]
    // 1 - exp(-0.011 / 0.05), about 0.1975.
    [InlineData(0.05f, 0.197481f)]
    [InlineData(0f, 1f)]
    public void SmoothingMovesTheTargetsAShareOfTheWayEachFrame(float smoothTime, float share)
    {
        // No kick boost: the step is fast enough to lift the foot.
        Legs r = Build(0, f => { f.srcSmoothTime = smoothTime; f.kickBoostMinSpeed = 0f; });
        // Settles the smoothed position on the source, so the second step starts from z = 0. Both
        // steps pass 0.011 s explicitly because the share depends on the frame time.
        Step(1, 0.011f);
        r.srcL.localPosition += new Vector3(0f, 0f, 0.1f);

        Step(1, 0.011f);

        // With a smooth time of 0.05 the 0.1 m move shows as about 0.01975 m after one frame; a
        // smooth time of 0 must give the full 0.1 m and not divide by zero.
        Assert.True(MathF.Abs(0.1f * share - r.targetL.position.Z) < 2e-6f, r.targetL.position.Z.ToString());
    }

    /// <summary>
    /// The boost ramps from 0 at the start speed to 1 at twice that speed; from a start of 0.3 it
    /// is half at 0.55, so the ramp there is 0.5 wide. For 1.8 with a start of 1.2 it is half: the
    /// ankle rises 2 cm to 0.52, its hip distance of 0.48 goes halfway to 0.9, which is 0.69, and
    /// the height ends at 0.31. A start speed of 0 or a missing hip turns everything off, while a
    /// stretch factor of 0 or a leg too short to stretch leaves just the lift.
    /// </summary>
    [Theory]
    // Speed, boost start, lift (cm), stretch factor, leg length, hip present: the ankle's height afterwards.
    // The hip is 1 m up and the ankle 0.5 m below it.
    [InlineData(1.8f, 1.2f, 4f, 1f, 0.9f, true, 0.31f)]
    [InlineData(2.4f, 1.2f, 4f, 1f, 0.9f, true, 0.1f)]
    [InlineData(6f, 1.2f, 4f, 1f, 0.9f, true, 0.1f)]
    [InlineData(1.2f, 1.2f, 4f, 1f, 0.9f, true, 0.5f)]
    [InlineData(0.55f, 0.3f, 4f, 1f, 0.9f, true, 0.31f)]
    [InlineData(3f, 0f, 4f, 1f, 0.9f, true, 0.5f)]
    [InlineData(2.4f, 1.2f, 4f, 1f, 0.1f, true, 0.54f)]
    [InlineData(2.4f, 1.2f, 4f, 0f, 0.9f, true, 0.54f)]
    [InlineData(2.4f, 1.2f, 4f, 1f, 0.9f, false, 0.5f)]
    [InlineData(3f, 2f, 2f, 0.95f, 0.9f, true, 0.3275f)]
    [InlineData(4f, 2f, 2f, 0.95f, 0.9f, true, 0.145f)]
    public void TheKickBoostLiftsAndStretchesAFastLeg(float speed, float minSpeed, float liftCm, float extend, float legLength, bool hasHip, float height)
    {
        Transform hip = Node("Hip", new Vector3(0f, 1f, 0f));

        Vector3 p = QV_FootLegGeometry.KickBoost(new Vector3(0f, 0.5f, 0f), hasHip ? hip : null, legLength, speed, minSpeed, liftCm, extend);

        AssertNear(new Vector3(0f, height, 0f), p);
    }

    /// <summary>
    /// Columns are hip, tracker, leg length and expected target. The assist figure can be checked
    /// by hand: 0.75 m is 0.833 of the leg, two thirds of the way from 0.7 to 0.9, where a
    /// smoothstep gives 0.7407. That share of the 0.141 m left up to 0.891 m (0.99 of the leg) adds
    /// 0.1044 m.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> PlacementCases => new()
    {
        // Extend assist: 0.75 m from the hip with a 0.9 m leg reaches about 0.854 m.
        { new Vector3(0f, 1f, 0f), new Vector3(0f, 0.25f, 0f), 0.9f, new Vector3(0f, 1f - 0.854444f, 0f) },
        // Up to 0.63 m (0.7 of the leg) nothing is assisted.
        { new Vector3(0f, 1f, 0f), new Vector3(0f, 0.4f, 0f), 0.9f, new Vector3(0f, 0.4f, 0f) },
        // Extend cap: a raised foot 1 m from the hip is pulled in to 0.891 m, but not at 0.25 m or lower.
        { new Vector3(1f, 0.3f, 0f), new Vector3(0f, 0.3f, 0f), 0.9f, new Vector3(0.109f, 0.3f, 0f) },
        { new Vector3(1f, 0.25f, 0f), new Vector3(0f, 0.25f, 0f), 0.9f, new Vector3(0f, 0.25f, 0f) },
        // Floor clamp: kept 0.02 m above the floor.
        { new Vector3(0f, 1f, 0f), new Vector3(0f, 0.015f, 0f), 0f, new Vector3(0f, 0.02f, 0f) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void TheAnkleTargetIsAssistedCappedAndKeptAboveTheFloor(Vector3 hip, Vector3 source, float legLength, Vector3 expected)
    {
        Legs r = Build(0, f => f.legLengthL = legLength, originY: 0f);
        r.hipL.position = hip;
        r.srcL.position = source;

        // One step is enough because the first placement has no lag, and it has no speed either,
        // so the kick boost cannot disturb the distances.
        Step();

        AssertNear(expected, r.targetL.position, 1e-3f);
    }

    [Theory]
    [InlineData(false, -0.041f, 0f)]
    // Along the leg: 4.1 cm further from the hip, which lies straight ahead of the ankle.
    [InlineData(true, 0f, -0.041f)]
    public void TheMeasuredOffsetMovesTheTargetVerticallyOrAlongTheLeg(bool radial, float dy, float dz)
    {
        // The tracker 0.14 m above a floor at 0.5 m, the build-time ankle 0.09 m up at scale 1, the avatar now 1.1 tall.
        Legs r = Build(0, f =>
        {
            // Decides the direction of the same offset: off adds it to the height, on moves the
            // ankle along the line from the hip, with a negative value pointing away from the hip.
            f.ankleRadialOffset = radial;
            f.restAnkleHeightL = 0.09f;
            f.restAnkleHeightR = 0.09f;
        }, originY: 0.5f);
        r.avatar.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        r.srcL.position = new Vector3(-0.1f, 0.64f, 0f);
        r.srcR.position = new Vector3(0.1f, 0.64f, 0f);
        // Hip straight in front of the ankle, so the leg runs along z.
        r.hipL.position = new Vector3(-0.1f, 0.64f, 0.8f);

        // Must run before the step, since the placement reads the stored offset. The value is 0.09
        // * 1.1 - 0.14 = -0.041: rest height at the avatar's present scale minus the tracker's
        // height above the origin, not above world zero.
        r.fbt.MeasureFootYOffsets();
        Assert.Equal(-0.041f, r.fbt.autoFootYOffsetL, 4);
        Step();

        AssertNear(new Vector3(-0.1f, 0.64f + dy, dz), r.targetL.position, 1e-3f);
    }

    /// <summary>
    /// The planted 0.123 marks a rejected measurement, which must keep the earlier offset. It
    /// survives a tracker at 0.015 m and rest heights of 0.7 m and 0.001 m; the plausible row gives
    /// 0.099 - 0.14 = -0.041.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 1.1f, 0.14f, -0.041f)]
    [InlineData(0.09f, 1.1f, 0.015f, 0.123f)]
    [InlineData(0.7f, 1f, 0.1f, 0.123f)]
    [InlineData(0.001f, 1f, 0.1f, 0.123f)]
    public void MeasuringTakesRestHeightTimesScaleMinusTheTrackerHeightWhenPlausible(float rest, float scale, float height, float expected)
    {
        Legs r = Build(0, f =>
        {
            f.restAnkleHeightL = rest;
            f.autoFootYOffsetL = 0.123f;
        }, originY: 0.5f);
        // Not handed over: the measurement takes the locomotion's trackers itself.
        r.fbt.leftAnkleSource = null;
        r.avatar.localScale = new Vector3(scale, scale, scale);
        r.srcL.localPosition = new Vector3(-0.1f, height, 0f);

        r.fbt.MeasureFootYOffsets();

        Assert.Equal(expected, r.fbt.autoFootYOffsetL, 4);
        Assert.Same(r.srcL, r.fbt.leftAnkleSource);
    }

    /// <summary>
    /// The first row is ready despite moving at 3 m/s, because trackers that close to the origin's
    /// height do not hold calibration back. Otherwise both feet must be below the height passed in
    /// and slow: 0.5 m/s passes and 0.65 m/s does not.
    /// </summary>
    [Theory]
    [InlineData(0.012f, 0.015f, 3f, true)]
    [InlineData(0.3f, 0.1f, 0f, false)]
    [InlineData(0.1f, 0.1f, 0f, true)]
    [InlineData(0.1f, 0.1f, 0.5f, true)]
    [InlineData(0.1f, 0.1f, 0.65f, false)]
    public void FeetAreReadyForCalibrationWhenLowAndStillOrLyingAtTheOrigin(float heightL, float heightR, float speedL, bool ready)
    {
        Legs r = Build(0, originY: 0.4f);
        r.srcL.localPosition = new Vector3(-0.1f, heightL, 0f);
        r.srcR.localPosition = new Vector3(0.1f, heightR, 0f);
        // The speed estimate is smoothed over frames, so it needs a run of equal steps to come
        // close to speedL before readiness is asked.
        for (int i = 0; i < 20; i++)
        {
            r.srcL.localPosition += new Vector3(0f, 0f, speedL * Frame);
            Step();
        }

        Assert.Equal(ready, r.fbt.AreFeetReadyForCalibration(0.25f));
    }

    [Fact]
    public void MissingOrInactiveSourcesDoNotHoldTheCalibrationBackAndStopThePlacement()
    {
        Legs r = Build();
        r.srcL.localPosition = new Vector3(-0.1f, 0.3f, 0f);
        Step();
        Vector3 placed = r.targetL.position;
        Assert.False(r.fbt.AreFeetReadyForCalibration(0.25f));

        // One inactive source stops the placement of both sides: the left tracker is still active
        // and has moved, yet its target stays where it was.
        r.srcR.gameObject.SetActive(false);
        r.srcL.localPosition = new Vector3(-0.1f, 0.2f, 0f);
        Step();

        Assert.True(r.fbt.AreFeetReadyForCalibration(0.25f));
        AssertNear(placed, r.targetL.position);
    }

    /// <summary>
    /// Columns are ankle, body yaw and expected hint. The hint lies 0.4 m from the middle of the
    /// hip-ankle line: for a hip at 1 m and an ankle at 0.2 m the middle is 0.6 m up, and the 0.4 m
    /// goes forward. With the leg level and pointing forward, the same 0.4 m goes up.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> KneeCases => new()
    {
        // Hanging leg: the knee bends toward the body's front.
        { new Vector3(0f, 0.2f, 0f), 0f, new Vector3(0f, 0.6f, 0.4f) },
        { new Vector3(0f, 0.2f, 0f), 90f, new Vector3(0.4f, 0.6f, 0f) },
        // Foot level with the hip in front: the knee points up.
        { new Vector3(0f, 1f, 0.8f), 0f, new Vector3(0f, 1.4f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(KneeCases))]
    public void TheKneeHintTurnsFromTheBodyFrontTowardUpAsTheLegRises(Vector3 ankle, float bodyYaw, Vector3 expectedHint)
    {
        Legs r = Build(0, f => f.srcSmoothTime = 0f);
        r.avatar.rotation = Quaternion.Euler(0f, bodyYaw, 0f);
        r.hipL.position = new Vector3(0f, 1f, 0f);
        r.srcL.position = ankle;

        Step();

        AssertNear(expectedHint, r.hintL.position, 1e-3f);
    }

    [Fact]
    public void WithoutAnAvatarRootTheKneeHintsStay()
    {
        Legs r = Build(0, f => f.avatarRoot = null);
        Vector3 hint = r.hintL.position;
        Step();
        AssertNear(hint, r.hintL.position);
    }

    /// <summary>
    /// Gives the locomotion a leg rig of the chosen weight. Tests that expect foot bones to turn
    /// need this, because the component reads the weight before it touches them.
    /// </summary>
    static Rig LegRig(QV_PlayerLocomotion loco, float weight)
    {
        Rig rig = new GameObject("QV_LegRig").AddComponent<Rig>();
        rig.weight = weight;
        loco.legRig = rig;
        return rig;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AHangingLegPointsTheFootAlongTheBodyFrontInEveryFootMode(bool hammerLock, bool flat)
    {
        Quaternion bias = Quaternion.Euler(10f, 0f, 5f);
        Legs r = Build(0, f =>
        {
            // The flat mode is tested with the hammer lock on as well, so the three rows cover
            // lock alone, lock with flat, and neither.
            f.footHammerLock = hammerLock || flat;
            f.footFlatToGround = flat;
            f.footFlatBiasL = bias;
        });
        LegRig(r.loco, 1f);
        r.avatar.rotation = Quaternion.Euler(0f, 40f, 0f);
        r.hipL.position = new Vector3(0f, 1f, 0f);
        r.srcL.position = new Vector3(0f, 0.2f, 0f);

        Step();

        // The bias is multiplied on the right, so it applies in the foot's own frame after the
        // body yaw. The absolute dot product accepts both q and -q, which describe the same
        // rotation.
        Quaternion expected = Quaternion.Euler(0f, 40f, 0f) * bias;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.footL.rotation)) > 0.9999f, r.footL.rotation.ToString());
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    public void FootBonesTurnOnlyWhileTheLegRigWeighsMoreThanHalf(float weight, bool turned)
    {
        Legs r = Build();
        LegRig(r.loco, weight);
        r.avatar.rotation = Quaternion.Euler(0f, 90f, 0f);
        r.hipL.position = new Vector3(0f, 1f, 0f);
        r.srcL.position = new Vector3(0f, 0.2f, 0f);
        // Turning the avatar has already turned its child foot, so the bone is reset to give the
        // comparison a known start. A foot that follows the body's 90 degree yaw has a dot product
        // near 0.71, well below the 0.99 limit.
        r.footL.rotation = Quaternion.Identity;
        Quaternion before = r.footL.rotation;

        Step();

        Assert.Equal(turned, MathF.Abs(Quaternion.Dot(before, r.footL.rotation)) < 0.99f);
    }

    [Fact]
    public void DuringAHighSideKickTheHammerLockKeepsTheFootSideInsteadOfFlipping()
    {
        Vector3 hip = new(0f, 1f, 0f);
        Vector3 raised = new(0.5f, 1.3f, 0f);
        Vector3 level = new(0.5f, 0.95f, 0f);
        // Smoothing and boost are off so the target lands exactly on the tracker; the jump from
        // raised to level in one frame would otherwise count as a fast kick and shift the leg
        // direction the expected vector is built from.
        Legs r = Build(0, f => { f.srcSmoothTime = 0f; f.kickBoostMinSpeed = 0f; });
        LegRig(r.loco, 1f);
        r.hipL.position = hip;
        r.srcL.position = raised;
        Step();
        r.srcL.position = level;
        Step();
        Vector3 kept = r.footL.rotation * Vector3.UnitZ;

        // The same pose reached without the kick's history picks the other side.
        Legs fresh = Build(0, f => { f.srcSmoothTime = 0f; f.kickBoostMinSpeed = 0f; });
        LegRig(fresh.loco, 1f);
        fresh.hipL.position = hip;
        fresh.srcL.position = level;
        Step();
        Vector3 unkept = fresh.footL.rotation * Vector3.UnitZ;

        Vector3 dir = Vector3.Normalize(level - hip);
        // The leg direction is about (0.995, -0.0995, 0), so the kept foot axis is about (-0.0995,
        // -0.995, 0), nearly straight down. The fresh component, which has no previous foot side
        // to hold on to, gives the exact opposite.
        AssertNear(Vector3.Normalize(Vector3.Cross(new Vector3(0f, 0f, -1f), dir)), kept, 1e-3f);
        AssertNear(-kept, unkept, 1e-3f);
    }

    [Fact]
    public void WithTheRotationFromTheTrackerTheTargetTakesItAndTheFootBonesAreLeftAlone()
    {
        Legs r = Build(0, f =>
        {
            f.footRotFromTracker = true;
            f.footRotOffsetEuler = new Vector3(0f, 0f, 90f);
        });
        LegRig(r.loco, 1f);
        r.origin.rotation = Quaternion.Euler(0f, 30f, 0f);
        r.srcL.localRotation = Quaternion.Euler(20f, 0f, 0f);
        Quaternion foot = r.footL.rotation;

        Step();

        // The origin's 30 degree yaw makes world and local rotation differ, so the target is shown
        // to take the tracker's world rotation, with the offset applied in the tracker's own
        // frame.
        Quaternion expected = r.srcL.rotation * Quaternion.Euler(0f, 0f, 90f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.targetL.rotation)) > 0.9999f);
        Assert.Equal(foot, r.footL.rotation);
    }

    [Fact]
    public void TrackersReportedByTheRuntimeDriveTheAnkleTargetsAndHookTheLocomotion()
    {
        var runtime = new OpenXRRuntime(new[] { QV_ViveTrackerProfile.extensionString }, new OpenXRFeature[] { new QV_ViveTrackerProfile() });
        XRSystem.AddSource(runtime);
        Legs r = Build(0, f =>
        {
            // Without smoothing the targets can be compared with the reported poses directly. The
            // origin sits at world zero, so device positions and world positions are the same
            // numbers.
            f.srcSmoothTime = 0f;
            f.tLeftIsTrackedAct = Bound("<QV_ViveTracker>{LeftFoot}/devicePose/isTracked");
            f.tRightIsTrackedAct = Bound("<QV_ViveTracker>{RightFoot}/devicePose/isTracked");
        });
        Drive(r.srcL, "LeftFoot");
        Drive(r.srcR, "RightFoot");
        runtime.ReportDevice("/user/vive_tracker_htcx/role/left_foot")!.SetPose(new Vector3(-0.15f, 0.12f, 0.3f), Quaternion.Identity);
        runtime.ReportDevice("/user/vive_tracker_htcx/role/right_foot")!.SetPose(new Vector3(0.15f, 0.11f, -0.1f), Quaternion.Identity);

        Step(2);

        Assert.True(r.loco.hookExternal);
        Assert.True(r.loco.trackersHooked);
        AssertNear(new Vector3(-0.15f, 0.12f, 0.3f), r.targetL.position);
        AssertNear(new Vector3(0.15f, 0.11f, -0.1f), r.targetR.position);
        Assert.Empty(logged);
    }

    [Fact]
    public void TrackingMovingFeetAllocatesNothingPerFrame()
    {
        var runtime = new OpenXRRuntime(new[] { QV_ViveTrackerProfile.extensionString }, new OpenXRFeature[] { new QV_ViveTrackerProfile() });
        XRSystem.AddSource(runtime);
        Legs r = Build(0, f =>
        {
            // Leg lengths and a full-weight leg rig bring the reach assist, the cap and the foot
            // rotation into the measured frames, not just the plain copy of positions.
            f.legLengthL = f.legLengthR = 0.84f;
            f.tLeftIsTrackedAct = Bound("<QV_ViveTracker>{LeftFoot}/devicePose/isTracked");
            f.tRightIsTrackedAct = Bound("<QV_ViveTracker>{RightFoot}/devicePose/isTracked");
        });
        LegRig(r.loco, 1f);
        Drive(r.srcL, "LeftFoot");
        Drive(r.srcR, "RightFoot");
        XRDeviceState left = runtime.ReportDevice("/user/vive_tracker_htcx/role/left_foot")!;
        XRDeviceState right = runtime.ReportDevice("/user/vive_tracker_htcx/role/right_foot")!;
        // Swings the left foot up and forward and back, and the right foot up and out to the side,
        // so the frames pass through slow, fast, low and high poses. It is called directly and
        // never turned into a delegate, so it adds no allocation of its own.
        void Kick(int i)
        {
            float t = i * 0.1f;
            left.SetPose(new Vector3(-0.1f, 0.1f + 0.5f * MathF.Abs(MathF.Sin(t)), 0.6f * MathF.Sin(t)), Quaternion.Euler(0f, 10f * t, 0f));
            right.SetPose(new Vector3(0.1f + 0.7f * MathF.Abs(MathF.Sin(t)), 0.1f + 0.6f * MathF.Abs(MathF.Sin(t)), 0f), Quaternion.Identity);
        }
        // Warm-up: one-time allocations such as first-use setup happen here, before the counter is
        // read.
        for (int i = 0; i < 30; i++)
        {
            Kick(i);
            Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 30; i < 120; i++)
        {
            Kick(i);
            Step();
        }

        // Covers the whole frame, including SetPose, the pose drivers and the placement, on this
        // thread. Work moved to another thread would not be counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: the zero would mean little if the trackers had never been
        // recognised.
        Assert.True(r.loco.trackersHooked);
    }

    static InputActionReference Bound(string path) => InputActionReference.Create(new InputAction(path, InputActionType.Value, path));

    /// <summary>
    /// Connects a tracker transform to the pose controls of one foot role. The role has to match
    /// the device that the test reports to the runtime, or the actions find no control.
    /// </summary>
    static void Drive(Transform tracker, string role)
    {
        TrackedPoseDriver driver = tracker.gameObject.AddComponent<TrackedPoseDriver>();
        driver.positionInput = new InputActionProperty(new InputAction("p", InputActionType.Value, "<QV_ViveTracker>{" + role + "}/devicePose/position"));
        driver.rotationInput = new InputActionProperty(new InputAction("r", InputActionType.Value, "<QV_ViveTracker>{" + role + "}/devicePose/rotation"));
        // Enabled after the actions were set, as a scene's driver wakes with its inputs bound.
        driver.enabled = false;
        driver.enabled = true;
    }
}
