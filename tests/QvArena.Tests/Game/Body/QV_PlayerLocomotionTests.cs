/*
 * Drives QV_PlayerLocomotion through scripted XR devices and checks the rig, the avatar and the
 * animator after whole frames. The constructor connects the devices and resets static state, Build
 * wires a complete player rig, and a test then sets device features or head and hand transforms,
 * calls Step and reads the result. The first frames calibrate the height and let the controller
 * settle on the floor, so most tests step a few times before they take their reference values.
 * Static fields and the time scale outlive a single test, so both the constructor and Dispose put
 * them back.
 */
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Physics;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;
using System.Numerics;

namespace QvArena.Tests.Game;

public class QV_PlayerLocomotionTests : MatchCoreTest
{
    /// <summary>
    /// The eye height at which calibration gives a scale of exactly 1: 1.59 plus 0.11 is 1.70, the
    /// avatar's unscaled height.
    /// </summary>
    const float StandingEye = 1.59f;

    /// <summary>
    /// The devices keep a feature's value until it is set again, so a pushed stick stays pushed
    /// across frames.
    /// </summary>
    readonly ScriptedXRRig xr = new();

    /// <summary>The player rig as a scene has it: root with controller on a floor, mount, a T-pose avatar, head, hands and foot trackers.</summary>
    sealed class PlayerRig
    {
        public GameObject root = null!;
        public CharacterController body = null!;
        public Transform mount = null!;
        public Transform head = null!;
        public Transform handL = null!;
        public Transform handR = null!;
        /// <summary>
        /// Null unless Build is asked for trackers, as is the right one.
        /// </summary>
        public Transform trackerL = null!;
        public Transform trackerR = null!;
        public Animator animator = null!;
        public QV_PlayerLocomotion loco = null!;
    }

    public QV_PlayerLocomotionTests()
    {
        // After the base class has reset the world, which forgets every device.
        xr.Connect();
        // Static values survive from one test to the next. A leftover hover count would block
        // kicks, and a leftover height would spoil the refused calibrations, which expect 0.
        QV_LaserGate.UiHoverCount = 0;
        QV_PlayerLocomotion.PlayerHeight = 0f;
        Time.timeScale = 1f;
    }

    public override void Dispose()
    {
        // Puts the shared values back before the base class tears down, so that the next test
        // class does not start in slow motion or with its kicks blocked.
        QV_LaserGate.UiHoverCount = 0;
        Time.timeScale = 1f;
        base.Dispose();
    }

    static void Floor()
    {
        var floor = new GameObject("Floor");
        // The box is 1 m thick, so a centre at -0.5 puts its top at height 0, where the rigs
        // stand.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    /// <summary>
    /// The path serves as the action's name too, which keeps the actions of one rig distinct.
    /// </summary>
    static InputActionReference Action(string path, InputActionType type = InputActionType.Value)
        => InputActionReference.Create(new InputAction(path, type, path));

    /// <summary>
    /// Builds the rig without running a frame, so a test can still change the head height, the
    /// trackers or the controller before the first calibration. It adds no floor: a test without
    /// one has to switch the controller off or avoid stepping if the rig must not fall.
    /// </summary>
    PlayerRig Build(bool withTrackers = false, int platform = 1, Vector3? at = null)
    {
        var r = new PlayerRig();
        r.root = new GameObject("Rig");
        r.root.transform.position = at ?? Vector3.Zero;
        r.body = r.root.AddComponent<CharacterController>();
        r.body.height = 1.8f;
        r.body.radius = 0.25f;
        // Half of the 1.8 m height, so the bottom of the capsule lies at the rig root's origin.
        r.body.center = new Vector3(0f, 0.9f, 0f);
        r.mount = new GameObject("Mount", r.root.transform).transform;
        r.head = new GameObject("Head", r.root.transform).transform;
        // Local to the rig root, since moving the head within the rig is how the tests play a
        // player moving in the room.
        r.head.localPosition = new Vector3(0f, StandingEye, 0f);
        r.handL = new GameObject("HandAttachL", r.root.transform).transform;
        r.handL.localPosition = new Vector3(-0.2f, 1.2f, 0.3f);
        r.handR = new GameObject("HandAttachR", r.root.transform).transform;
        r.handR.localPosition = new Vector3(0.2f, 1.2f, 0.3f);
        if (withTrackers)
        {
            r.trackerL = new GameObject("QV_TrackerL", r.root.transform).transform;
            r.trackerL.localPosition = new Vector3(-0.1f, 0f, 0f);
            r.trackerR = new GameObject("QV_TrackerR", r.root.transform).transform;
            r.trackerR.localPosition = new Vector3(0.1f, 0f, 0f);
        }

        var avatar = new GameObject("Avatar", r.mount);
        // Creates the bones under the avatar and returns the map that lets the animator look them
        // up by HumanBodyBones.
        Avatar map = HumanoidBuilder.Build(avatar.transform);
        r.animator = avatar.AddComponent<Animator>();
        r.animator.avatar = map;
        var controller = new AnimatorController();
        // The single state is given no clip, so no animation moves the bones unless a test swaps
        // the controller.
        controller.AddState("Idle");
        r.animator.runtimeAnimatorController = controller;

        QV_PlayerLocomotion loco = avatar.AddComponent<QV_PlayerLocomotion>();
        loco.charCtrl = r.body;
        loco.headset = r.head;
        loco.handL = r.handL;
        loco.handR = r.handR;
        loco.platform = platform;
        if (withTrackers)
        {
            loco.leftTracker = r.trackerL;
            loco.rightTracker = r.trackerR;
        }
        loco.moveAct = Action("<XRController>{LeftHand}/primary2DAxis");
        loco.turnAct = Action("<XRController>{RightHand}/primary2DAxis");
        loco.jumpAct = Action("<XRController>{RightHand}/primaryButton", InputActionType.Button);
        loco.kickLAct = Action("<XRController>{LeftHand}/triggerButton", InputActionType.Button);
        loco.kickRAct = Action("<XRController>{RightHand}/triggerButton", InputActionType.Button);
        loco.resetAct = Action("<XRController>{LeftHand}/menuButton", InputActionType.Button);
        // Comes after all the actions are assigned, because an action that is set later would not
        // be enabled by this call.
        loco.EnableInputActions();
        r.loco = loco;
        return r;
    }

    /// <summary>A press in one frame and its release in the next, so that back-to-back presses are each seen.</summary>
    static void Press(XRDeviceState device, InputFeatureUsage<bool> button)
    {
        // The call takes two frames in all, which tests that count frames or seconds have to allow
        // for.
        device.SetFeature(button, true);
        Step();
        device.SetFeature(button, false);
        Step();
    }

    void Stick(Vector2 value) => xr.left.SetFeature(CommonUsages.primary2DAxis, value);

    /// <summary>
    /// Heading in degrees seen from above: 0 along +z, 90 along +x, so a growing value is a turn to
    /// the right.
    /// </summary>
    static float Yaw(Transform t)
    {
        Vector3 f = t.forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    // ---------------------------------------------------------------- following the head

    [Fact]
    public void The_avatar_stands_under_the_head_and_turns_with_its_yaw_only()
    {
        Floor();
        PlayerRig r = Build();
        Step();
        // Moves the head sideways and back within the rig; the mount has to take over X and Z but
        // not the eye height.
        r.head.localPosition = new Vector3(0.3f, StandingEye, -0.2f);
        // Looking 30 degrees right and 40 degrees down: only the yaw carries over.
        r.head.localRotation = Quaternion.Euler(40f, 30f, 0f);
        Step();

        Assert.Equal(0.3f, r.mount.localPosition.X, 4);
        Assert.Equal(-0.2f, r.mount.localPosition.Z, 4);
        Assert.Equal(30f, Yaw(r.mount), 2);
        Assert.Equal(0f, r.mount.forward.Y, 4);

        // Straight down leaves no yaw to follow, so the heading is kept.
        r.head.localRotation = Quaternion.Euler(90f, 120f, 0f);
        Step();
        Assert.Equal(30f, Yaw(r.mount), 2);
    }

    [Theory]
    [InlineData(-0.07f, 0f)]
    [InlineData(-0.2f, -0.13f)]
    [InlineData(-1f, -0.5f)]
    [InlineData(0.15f, 0.05f)]
    [InlineData(2f, 0.9f)]
    public void A_head_below_or_above_its_standing_height_sinks_or_raises_the_avatar_beyond_the_deadzones(float headChange, float expectedOffset)
    {
        // Sinking ignores the first 0.07 m, so a head 0.2 m lower gives -0.13, and it stops at
        // -0.5. Rising ignores the first 0.1 m, so 0.15 gives 0.05, and it stops at 0.9.
        Floor();
        PlayerRig r = Build();
        Step();
        Assert.True(r.loco.isCalibrated);
        // Read after the calibrating frame, so that the later difference is the height offset
        // alone.
        float baseHeight = r.mount.localPosition.Y;

        r.head.localPosition = new Vector3(0f, StandingEye + headChange, 0f);
        Step();

        Assert.Equal(expectedOffset, r.loco.heightOffset, 4);
        Assert.Equal(baseHeight + expectedOffset, r.mount.localPosition.Y, 4);
    }

    // ---------------------------------------------------------------- sticks

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.55f, 2.75f)]
    [InlineData(1f, 4f)]
    [InlineData(1.4f, 4f)]
    public void The_move_stick_walks_along_the_gaze_at_a_speed_between_walk_and_run(float stickLength, float expectedSpeed)
    {
        Floor();
        PlayerRig r = Build();
        // The player looks along +x: pushing the stick forward must walk there, not along the rig's own +z.
        r.head.localRotation = Quaternion.Euler(0f, 90f, 0f);
        // Lets the rig calibrate and settle on the floor, so that the measured frame holds walking
        // and nothing else.
        Step(5);
        Vector3 before = r.root.transform.position;

        // A stick at 0.1 is within the deadzone, 0.55 gives 2.75 m/s, and a length of 1.4 runs no
        // faster than a length of 1.
        Stick(new Vector2(0f, stickLength));
        Step();

        Vector3 moved = r.root.transform.position - before;
        Assert.Equal(expectedSpeed * EngineTest.Frame, moved.X, 4);
        Assert.Equal(0f, moved.Z, 4);
        // The animator gets the speed in metres per second, the same number that moved the rig.
        Assert.Equal(expectedSpeed, r.animator.GetFloat("Speed"), 4);
    }

    [Theory]
    [InlineData(0.15f, 1, 0f)]
    [InlineData(1f, 1, 4f)]
    [InlineData(1f, 30, 60f)]
    [InlineData(-0.5f, 30, -30f)]
    public void The_turn_stick_ramps_the_turn_rate_with_its_acceleration_and_a_deadzone(float turn, int frames, float expectedRate)
    {
        Floor();
        PlayerRig r = Build();
        Step();
        // The rate grows by 360 degrees per second squared, so one frame of 1/90 s gives 4. Thirty
        // frames would reach 120, but the rate stops at 60 for a full stick and at 30 for half a
        // stick. The sign follows the stick.
        xr.right.SetFeature(CommonUsages.primary2DAxis, new Vector2(turn, 0f));
        Step(frames);
        Assert.Equal(expectedRate, r.loco.turnRate, 3);
    }

    [Fact]
    public void Turning_right_is_clockwise_from_above_and_pivots_on_the_head()
    {
        Floor();
        PlayerRig r = Build();
        // The head is off the rig's centre, so turning the rig about its own origin would swing
        // the head away. Keeping it in place requires moving the root as well.
        r.head.localPosition = new Vector3(0.4f, StandingEye, 0.3f);
        Step(3);
        Vector3 headBefore = r.head.position;

        xr.right.SetFeature(CommonUsages.primary2DAxis, new Vector2(1f, 0f));
        Step(90);

        // In 90 frames, one second, the rate needs 15 frames to reach 60 degrees per second and
        // holds it for the other 75, about 55 degrees in all. The bound of 40 leaves room for
        // that.
        Assert.True(Yaw(r.root.transform) > 40f, $"yaw {Yaw(r.root.transform)}");
        Assert.Equal(headBefore.X, r.head.position.X, 3);
        Assert.Equal(headBefore.Z, r.head.position.Z, 3);
    }

    [Fact]
    public void While_paused_the_rig_neither_turns_walks_nor_falls_but_the_avatar_still_follows_the_head()
    {
        Floor();
        PlayerRig r = Build(at: new Vector3(50f, 0f, 0f));
        Step(3);
        // A value that the locomotion did not set itself, so finding it unchanged shows that
        // paused frames do not write the speed.
        r.animator.SetFloat("Speed", 3.3f);
        // Only stopped after the settling frames, since calibration and landing belong to the
        // normal state the pause is compared with.
        Time.timeScale = 0f;
        Vector3 before = r.root.transform.position;
        Quaternion turnBefore = r.root.transform.rotation;

        Stick(new Vector2(0f, 1f));
        xr.right.SetFeature(CommonUsages.primary2DAxis, new Vector2(1f, 0f));
        r.head.localPosition = new Vector3(0.25f, StandingEye, 0f);
        Step(10);

        // Compared without a tolerance: a paused frame may not nudge the rig at all.
        Assert.Equal(before, r.root.transform.position);
        Assert.Equal(turnBefore, r.root.transform.rotation);
        Assert.Equal(3.3f, r.animator.GetFloat("Speed"));
        // Following the head does not depend on the time scale, so the view and the body stay
        // together during a pause.
        Assert.Equal(0.25f, r.mount.localPosition.X, 4);
    }

    /// <summary>
    /// The factor 4 is 1 / 0.25, which cancels the slow motion. It needs both an active second wind
    /// and the compensation setting, and a time scale as small as 1e-4 is not compensated, which
    /// would otherwise mean a factor of 10000.
    /// </summary>
    public static TheoryData<float, bool, bool, float> SlowMotionCases => new()
    {
        // time scale, second wind active, compensation set, expected factor on the scaled frame step
        { 0.25f, true, true, 4f },
        { 0.25f, false, true, 1f },
        { 0.25f, true, false, 1f },
        { 1e-4f, true, true, 1f },
    };

    [Theory]
    [MemberData(nameof(SlowMotionCases))]
    public void During_the_second_wind_turning_and_walking_keep_real_time_speed(float timeScale, bool active, bool compensate, float factor)
    {
        Floor();
        var wind = new GameObject("SecondWind").AddComponent<QV_SecondWind>();
        wind.isActive = active;
        wind.compensatePlayerMove = compensate;
        PlayerRig r = Build();
        Step(5);
        // Set after the settling frames, so that only the measured frame runs in slow motion.
        Time.timeScale = timeScale;
        Vector3 before = r.root.transform.position;

        Stick(new Vector2(0f, 1f));
        xr.right.SetFeature(CommonUsages.primary2DAxis, new Vector2(1f, 0f));
        Step();

        float scaledDt = EngineTest.Frame * timeScale;
        float moved = r.root.transform.position.Z - before.Z;
        // At a scale of 0.25 the scaled step is a quarter of a frame; times 4 it is a whole frame
        // again, so the rig moves 4/90 m, about 0.044. Without compensation it moves a quarter of
        // that.
        Assert.Equal(4f * scaledDt * factor, moved, 5);
        Assert.Equal(360f * scaledDt * factor, r.loco.turnRate, 3);
    }

    [Fact]
    public void Gravity_is_compensated_too_so_a_jump_lands_after_the_same_real_time()
    {
        // Plays one complete jump in a fresh world at the given time scale and returns its length
        // in real seconds.
        float Airtime(float timeScale)
        {
            // The second run must not meet the first run's floor, rig or second wind. The reset
            // also forgets the devices, so they are connected again before the new rig is built.
            World.Reset();
            xr.Connect();
            Time.timeScale = 1f;
            Floor();
            var wind = new GameObject("SecondWind").AddComponent<QV_SecondWind>();
            wind.isActive = true;
            PlayerRig r = Build();
            Step(5);
            Time.timeScale = timeScale;
            Press(xr.right, CommonUsages.primaryButton);
            int frames = 1;
            // The bound ends the loop if the jump never lands; the range check on the result then
            // fails.
            while (r.loco.isJumping && frames < 2000)
            {
                Step();
                frames++;
            }
            // Step advances real time by one Frame whatever the time scale is, so the frame count
            // gives real time.
            return frames * EngineTest.Frame;
        }

        float normal = Airtime(1f);
        float slowed = Airtime(0.25f);
        Assert.InRange(normal, 0.9f, 1.2f);
        Assert.Equal(normal, slowed, 1);
    }

    // ---------------------------------------------------------------- jump and kicks

    [Theory]
    [InlineData("ground", true)]
    [InlineData("kicking", false)]
    [InlineData("air", false)]
    [InlineData("disabled", false)]
    public void Jump_starts_only_on_the_ground_outside_a_kick_with_the_controller_enabled(string state, bool expectJump)
    {
        Floor();
        PlayerRig r = Build();
        Step(5);
        // A kick lasts 0.8 s, so it is still running when the jump button is pressed a moment
        // later.
        if (state == "kicking")
            Press(xr.left, CommonUsages.triggerButton);
        if (state == "air")
        {
            // Lifts the rig well clear of the floor and gives the controller two frames to notice
            // that it no longer stands on anything.
            r.root.transform.position = new Vector3(0f, 3f, 0f);
            Step(2);
        }
        if (state == "disabled")
            r.body.enabled = false;
        // Taken after the state has been set up, so that the airborne case's lift does not count
        // as a jump.
        float heightBefore = r.root.transform.position.Y;

        Press(xr.right, CommonUsages.primaryButton);

        Assert.Equal(expectJump, r.loco.isJumping);
        if (expectJump)
            Assert.True(r.root.transform.position.Y > heightBefore);
    }

    /// <summary>
    /// A ray over the UI blocks kicks in each case that has one. A hidden avatar in mixed reality
    /// blocks them only during a match. Tracked feet turn the rule around: they block kicks while
    /// the stick rests, and with the stick pushed they allow them even for the hidden avatar in a
    /// match.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool, bool, bool, bool> KickGateCases => new()
    {
        // case, rays over UI, mixed reality, avatar shown, in a match, full body, stick pushed, kicks
        { "plain", 0, false, true, false, false, false, true },
        { "ray over UI", 1, false, true, false, false, false, false },
        { "two rays over UI", 2, false, true, true, true, true, false },
        { "MR, hidden avatar, in a match", 0, true, false, true, false, false, false },
        { "MR, hidden avatar, no match", 0, true, false, false, false, false, true },
        { "MR, shown avatar, in a match", 0, true, true, true, false, false, true },
        { "full body, stick at rest", 0, false, true, true, false, false, true },
        { "tracked feet, stick at rest", 0, false, true, true, true, false, false },
        { "tracked feet, stick pushed", 0, false, true, true, true, true, true },
        { "tracked feet, MR hidden, in a match", 0, true, false, true, true, true, true },
    };

    [Theory]
    [MemberData(nameof(KickGateCases))]
    public void Kick_buttons_play_only_when_the_gates_allow_it(string name, int uiHover, bool mixedReality, bool showAvatar,
        bool inMatch, bool fullBody, bool stickPushed, bool expectKick)
    {
        // The name only labels the case in the test report.
        Assert.NotNull(name);
        QV_Settings.MixedReality = mixedReality;
        QV_Settings.ShowAvatar = showAvatar;
        // The presence of a wave director in the scene is what counts as being in a match.
        if (inMatch)
            new GameObject("WaveDirector").AddComponent<QV_WaveDirector>();
        Floor();
        PlayerRig r = Build();
        r.loco.externalFullBody = fullBody;
        Step(3);
        // Set after the settling frames, directly before the press that it should block.
        QV_LaserGate.UiHoverCount = uiHover;
        if (stickPushed)
            Stick(new Vector2(0f, 0.5f));

        Press(xr.right, CommonUsages.triggerButton);

        Assert.Equal(expectKick, r.loco.isKicking);
    }

    // Frames of 1/32 s: the press frame counts, 0.8 s is reached after 26 frames at full speed (52 at half speed),
    // and the kick ends in the frame after that.
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 53)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f, 27)]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 27)]
    [InlineData(AnimatorUpdateMode.Normal, 0.1f, 257)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.1f, 27)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 27)]
    // Paused, the kick never ends on the game's clock.
    [InlineData(AnimatorUpdateMode.Normal, 0f, 400)]
    public void A_kick_lasts_0_8_s_of_the_animators_clock(AnimatorUpdateMode mode, float timeScale, int expectedFrames)
    {
        Floor();
        PlayerRig r = Build();
        Step(3);
        r.animator.updateMode = mode;
        Time.timeScale = timeScale;
        // 1/32 has an exact binary value, so at full and half speed the frames add up to 0.8 s
        // without rounding drift that could shift the expected count by one.
        const float delta = 1f / 32f;

        // Pressed by hand, because Press runs its two frames with the default length and would
        // upset the count.
        xr.left.SetFeature(CommonUsages.triggerButton, true);
        Step(1, delta);
        xr.left.SetFeature(CommonUsages.triggerButton, false);
        int frames = 1;
        // The limit of 400 is also the expected count of the paused case, where the kick never
        // ends by itself.
        while (r.loco.isKicking && frames < 400)
        {
            Step(1, delta);
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void A_kick_sets_its_trigger_stops_walking_and_a_second_press_restarts_the_recovery()
    {
        Floor();
        PlayerRig r = Build();
        Step(3);
        Stick(new Vector2(0f, 1f));
        Step();

        Press(xr.left, CommonUsages.triggerButton);
        // The test controller has a single state and so no transition to use up the trigger, which
        // can still be read after the frames of Press.
        Assert.True(r.animator.GetBool("KickLeft"));
        // The stick is still fully forward here, so the zero comes from the kick and not from the
        // input.
        Assert.Equal(0f, r.animator.GetFloat("Speed"));
        Vector3 during = r.root.transform.position;
        Step(10);
        // Ten more frames with the stick held would carry a walking rig about 0.44 m.
        Assert.Equal(during.Z, r.root.transform.position.Z, 5);

        // Both buttons in one frame: both triggers fire and the kick runs its full time from then.
        StepSeconds(0.8f);
        Assert.False(r.loco.isKicking);
        xr.left.SetFeature(CommonUsages.triggerButton, true);
        xr.right.SetFeature(CommonUsages.triggerButton, true);
        Step();
        Assert.True(r.animator.GetBool("KickRight"));
        // 0.7 s falls short of the kick's 0.8 s, and the next 0.15 s takes it past the end.
        StepSeconds(0.7f);
        Assert.True(r.loco.isKicking);
        StepSeconds(0.15f);
        Assert.False(r.loco.isKicking);
    }

    [Fact]
    public void Kicks_one_after_another_allocate_nothing()
    {
        Floor();
        PlayerRig r = Build();
        Step(3);
        // One full kick as warm-up, so that allocations made only on first use stay out of the
        // count.
        Press(xr.left, CommonUsages.triggerButton);
        StepSeconds(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Press(xr.left, CommonUsages.triggerButton);
            Assert.True(r.loco.isKicking);
            // Longer than the 0.8 s of a kick, so each press starts a new one from rest.
            StepSeconds(0.9f);
            Assert.False(r.loco.isKicking);
        }
        // The count also covers Press, StepSeconds and the assertions in the loop, so these may
        // not allocate either.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---------------------------------------------------------------- falling out and teleporting

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Falling_below_the_reset_height_puts_the_rig_at_the_origin_and_keeps_the_controllers_state(bool enabled)
    {
        Floor();
        // Half a metre below the reset height, with X and Z off the origin so that a reset shows
        // on each axis.
        PlayerRig r = Build(at: new Vector3(20f, -50.5f, 7f));
        r.body.enabled = enabled;
        // A fast fall that the reset has to clear; if it were kept, the rig would drop about 0.33
        // m in the very next frame and miss the height range below.
        r.loco.verticalSpeed = -30f;
        Step();

        Assert.Equal(enabled, r.body.enabled);
        Vector3 p = r.root.transform.position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.InRange(p.Y, -0.01f, 0.01f);
        // An enabled controller has had one frame of gravity since the reset, nothing more.
        Assert.InRange(r.loco.verticalSpeed, -9.81f * EngineTest.Frame - 1e-4f, 0f);
    }

    [Fact]
    public void A_rig_just_above_the_reset_height_is_left_falling()
    {
        PlayerRig r = Build(at: new Vector3(20f, -49.9f, 0f));
        // With the controller off, gravity cannot carry the rig past the limit within the frame;
        // only the height check itself is tested.
        r.body.enabled = false;
        Step();
        Assert.Equal(20f, r.root.transform.position.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TeleportTo_moves_the_rig_zeroes_the_fall_and_keeps_the_controllers_state(bool enabled)
    {
        PlayerRig r = Build();
        r.body.enabled = enabled;
        r.loco.verticalSpeed = -12f;
        // Called without a frame afterwards, so position and speed can be compared exactly, before
        // gravity acts again.
        r.loco.TeleportTo(new Vector3(3f, 1f, -2f));
        Assert.Equal(new Vector3(3f, 1f, -2f), r.root.transform.position);
        Assert.Equal(0f, r.loco.verticalSpeed);
        Assert.Equal(enabled, r.body.enabled);
    }

    // ---------------------------------------------------------------- height calibration

    [Theory]
    [InlineData(0f, 0.79f, false, 1f, 0f)]
    [InlineData(0f, 0.8f, true, 0.91f / 1.7f, 0.91f)]
    [InlineData(0f, 1.59f, true, 1f, 1.7f)]
    [InlineData(0f, 1.76f, true, 1.1f, 1.87f)]
    [InlineData(2f, 1.76f, true, 1.1f, 1.87f)]
    [InlineData(2f, 0.5f, false, 1f, 0f)]
    public void Calibration_scales_the_avatar_to_the_head_height_above_the_rig_root_and_refuses_a_low_head(
        float rootHeight, float headHeight, bool accepted, float expectedScale, float expectedPlayerHeight)
    {
        // On a raised platform the head height still counts from the rig root, not from the world floor.
        PlayerRig r = Build(at: new Vector3(0f, rootHeight, 0f));
        // Relative to the rig root: in the cases with a root at 2 m, the head's world height is
        // 3.76 or 2.5.
        r.head.localPosition = new Vector3(0f, headHeight, 0f);

        // Called directly, so no frame's automatic calibration or gravity plays a part.
        r.loco.CalibrateHeight();

        Assert.Equal(accepted, r.loco.isCalibrated);
        // The scale is the head height plus 0.11, divided by 1.7: 1.76 gives 1.87 / 1.7 = 1.1. The
        // lowest accepted head, 0.8, gives 0.91 / 1.7, about 0.54. A refused head leaves the scale
        // at 1.
        Assert.Equal(expectedScale, r.loco.transform.localScale.X, 4);
        Assert.Equal(expectedScale, r.loco.transform.localScale.Y, 4);
        // A refused calibration does not write the static height, which keeps the 0 from the
        // constructor.
        Assert.Equal(expectedPlayerHeight, QV_PlayerLocomotion.PlayerHeight, 4);
        if (accepted)
            Assert.Equal(headHeight, r.loco.standingHeadHeight, 4);
    }

    [Fact]
    public void A_refused_calibration_is_retried_every_frame_until_the_head_is_high_enough()
    {
        Floor();
        PlayerRig r = Build();
        r.head.localPosition = new Vector3(0f, 0.5f, 0f);
        Step(5);
        Assert.False(r.loco.isCalibrated);
        // The arm bones are cached as part of an accepted calibration, so a refused one leaves
        // them uncached too.
        Assert.False(r.loco.armBonesCached);

        r.head.localPosition = new Vector3(0f, 1.76f, 0f);
        // One frame is enough, since the retry needs no button press.
        Step();
        Assert.True(r.loco.isCalibrated);
        Assert.Equal(1.1f, r.loco.transform.localScale.X, 4);
        // An accepted calibration publishes the hand, knuckle and animator references in static
        // fields, which other code can read without holding the rig.
        Assert.Same(r.animator.GetBoneTransform(HumanBodyBones.LeftHand), QV_PlayerLocomotion.HandBoneLeft);
        Assert.Same(r.animator.GetBoneTransform(HumanBodyBones.RightHand), QV_PlayerLocomotion.HandBoneRight);
        Assert.Same(r.animator.GetBoneTransform(HumanBodyBones.LeftMiddleProximal), QV_PlayerLocomotion.KnuckleLeft);
        Assert.Same(r.animator.GetBoneTransform(HumanBodyBones.RightMiddleProximal), QV_PlayerLocomotion.KnuckleRight);
        Assert.Same(r.animator, QV_PlayerLocomotion.PlayerAnimator);
    }

    [Fact]
    public void A_recalibration_gives_its_sound_pulse_and_foot_offsets_only_when_the_calibration_takes()
    {
        Floor();
        PlayerRig r = Build(withTrackers: true, platform: 0);
        AudioClip clip = AudioClip.Tone("calibrating", 440f, 0.5f);
        r.loco.calibratingClip = clip;
        Step(3);
        Assert.True(r.loco.isCalibrated);
        // Counted after the automatic calibration of the first frames, so that only the button
        // presses below change the sum.
        int pulsesBefore = xr.left.hapticImpulseCount + xr.right.hapticImpulseCount;

        // Crouched far below the lowest accepted head height: the press is refused and gives nothing.
        r.head.localPosition = new Vector3(0f, 0.5f, 0f);
        Press(xr.left, CommonUsages.menuButton);
        Assert.Equal(pulsesBefore, xr.left.hapticImpulseCount + xr.right.hapticImpulseCount);
        Assert.Empty(played);
        // Still zero although the automatic calibration has already succeeded: the foot offsets
        // come from an accepted press, not from that first calibration.
        Assert.Equal(Vector3.Zero, r.loco.footOffsetL);

        r.head.localPosition = new Vector3(0f, StandingEye, 0f);
        // Lets the avatar follow the head back up before the press, since the offsets are measured
        // from where its feet are.
        Step();
        Press(xr.left, CommonUsages.menuButton);
        // One pulse for each hand.
        Assert.Equal(pulsesBefore + 2, xr.left.hapticImpulseCount + xr.right.hapticImpulseCount);
        Assert.Equal(0.5f, xr.right.haptic.amplitude, 4);
        Assert.Single(played);
        Assert.Same(clip, played[0].clip);
        // A spatial blend of 0 makes the sound two-dimensional, equally loud wherever the rig
        // stands.
        Assert.Equal(0f, r.loco.calibAudio!.spatialBlend);
        Transform footL = r.animator.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        // The foot IK has put the foot back on the offset since, to within rounding.
        Assert.True(Vector3.Distance(r.trackerL.InverseTransformPoint(footL.position), r.loco.footOffsetL) < 1e-5f);
        Assert.NotEqual(Vector3.Zero, r.loco.footOffsetR);
    }

    [Fact]
    public void A_recalibration_press_with_the_stick_pushed_is_ignored()
    {
        Floor();
        PlayerRig r = Build();
        Step(3);
        r.head.localPosition = new Vector3(0f, 1.76f, 0f);
        // A small push is already enough to make the button ignore the press.
        Stick(new Vector2(0f, 0.2f));
        Press(xr.left, CommonUsages.menuButton);
        // The head would now give 1.1, so a scale of 1 shows that the first calibration still
        // holds.
        Assert.Equal(1f, r.loco.transform.localScale.X, 4);

        Stick(Vector2.Zero);
        Press(xr.left, CommonUsages.menuButton);
        Assert.Equal(1.1f, r.loco.transform.localScale.X, 4);
    }

    // ---------------------------------------------------------------- arm stretch

    [Theory]
    [InlineData(0.6f, 1.2f, 1.1f)]
    [InlineData(1f, 1.5f, 1.25f)]
    [InlineData(0.4f, 1f, 1f)]
    public void Calibration_stretches_each_arm_to_the_hand_target_without_compounding(float targetDistance, float stretch, float handWorldScale)
    {
        // No floor and no frames: the bones and hand targets stay where the test puts them between
        // the calibrations.
        PlayerRig r = Build();
        Transform upperL = r.animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!;
        Transform upperR = r.animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        // A 0.5 m arm on both sides: 0.25 m upper arm and 0.25 m forearm.
        foreach (HumanBodyBones b in new[] { HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand })
            r.animator.GetBoneTransform(b)!.localPosition = new Vector3(-0.25f, 0f, 0f);
        foreach (HumanBodyBones b in new[] { HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand })
            r.animator.GetBoneTransform(b)!.localPosition = new Vector3(0.25f, 0f, 0f);
        // The left target lies forward and the right one down, yet both expect the same stretch,
        // because only the distance from the shoulder counts.
        r.handL.position = upperL.position + new Vector3(0f, 0f, targetDistance);
        r.handR.position = upperR.position + new Vector3(0f, -targetDistance, 0f);

        // Repeats the calibration with the arm already stretched. If the stretched arm were
        // measured, its length would read 0.6 the second time and the stretch would fall to 1.
        for (int i = 0; i < 3; i++)
        {
            r.loco.CalibrateHeight();
            Assert.Equal(0.5f, r.loco.armLengthL, 4);
            // The stretch is the target distance over the arm length: 0.6 / 0.5 = 1.2. A distance
            // of 1 would give 2 but is limited to 1.5, and 0.4 would give 0.8 but an arm is not
            // shortened below 1.
            Assert.Equal(stretch, r.loco.armStretchL, 4);
            Assert.Equal(stretch, r.loco.armStretchR, 4);
            Assert.Equal(stretch, upperL.localScale.X, 4);
            // The hand inherits the upper arm's scale, so its local scale has to undo part of it.
            // It keeps half of the stretch: for 1.2 the hand ends at 1.1 in the world, which is
            // 1.1 / 1.2, about 0.92, locally.
            Assert.Equal(handWorldScale / stretch, r.animator.GetBoneTransform(HumanBodyBones.LeftHand)!.localScale.X, 4);
            Assert.Equal(handWorldScale, r.animator.GetBoneTransform(HumanBodyBones.RightHand)!.lossyScale.X, 4);
        }

        // A nearer target later undoes the stretch rather than keeping it.
        r.handL.position = upperL.position + new Vector3(0f, 0f, 0.3f);
        r.loco.CalibrateHeight();
        Assert.Equal(1f, upperL.localScale.X, 4);
        Assert.Equal(1f, r.animator.GetBoneTransform(HumanBodyBones.LeftHand)!.localScale.X, 4);
    }

    // ---------------------------------------------------------------- foot trackers

    public static TheoryData<string, Vector3, Vector3, float, bool> HookCases => new()
    {
        // case, left and right tracker moves from rest, centre radius, hooked
        { "both lifted onto the feet", new Vector3(0f, 0.15f, 0f), new Vector3(0f, 0.15f, 0f), 0f, true },
        { "only one moved", new Vector3(0f, 0.15f, 0f), Vector3.Zero, 0f, false },
        { "moved no more than the threshold", new Vector3(0f, 0.12f, 0f), new Vector3(0f, 0.12f, 0f), 0f, false },
        { "held up high", new Vector3(0f, 0.8f, 0f), new Vector3(0f, 0.8f, 0f), 0f, false },
        { "dropped below the floor", new Vector3(0f, -0.3f, 0f), new Vector3(0f, -0.3f, 0f), 0f, false },
        { "brought together", new Vector3(0.1f, 0.15f, 0f), new Vector3(-0.08f, 0.15f, 0f), 0f, false },
        { "inside the centre radius", new Vector3(0f, 0.15f, 0f), new Vector3(0f, 0.15f, 0f), 0.3f, true },
        { "outside the centre radius", new Vector3(0f, 0.15f, 0.4f), new Vector3(0f, 0.15f, 0f), 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(HookCases))]
    public void Foot_trackers_count_as_worn_once_both_moved_off_their_rest_places_to_foot_height(string name, Vector3 moveL, Vector3 moveR, float radius, bool hooked)
    {
        Assert.NotNull(name);
        Floor();
        PlayerRig r = Build(withTrackers: true, platform: 0);
        // A radius of 0 switches the centre check off; the cases with 0.3 use it.
        r.loco.hookCenterMaxRadius = radius;
        // The first frame calibrates, records where the trackers rest and arms the test, so the
        // moves below count from there.
        Step();
        Assert.True(r.loco.hookDetectArmed);
        // From rest places at -0.1 and 0.1, the case brought together leaves the trackers only
        // 0.02 m apart, too close for two feet. A lift of 0.12 is not enough yet, while 0.15 is.
        r.trackerL.localPosition += moveL;
        r.trackerR.localPosition += moveR;
        Step();
        Assert.Equal(hooked, r.loco.trackersHooked);
        // On this rig the static full-body flag follows the hooked state, since no external body
        // tracking is set.
        Assert.Equal(hooked, QV_PlayerLocomotion.IsFullBodyActive);

        // Every calibration that sees both trackers starts the test over.
        if (hooked)
        {
            r.loco.CalibrateHeight();
            Assert.False(r.loco.trackersHooked);
        }
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_tracker_that_stopped_moving_for_the_frozen_timeout_of_real_time_is_not_live(int stillFrames, bool live)
    {
        Floor();
        PlayerRig r = Build(withTrackers: true, platform: 2);
        r.loco.trackerFrozenTimeout = 1f;
        // Slow motion must not stretch the timeout: it runs on real time.
        Time.timeScale = 0.25f;
        // Four still frames of 0.25 s make up the full timeout of 1 s, and three make only 0.75 s.
        // On the scaled clock four frames would be just 0.25 s, and the left tracker would still
        // pass as live.
        const float delta = 0.25f;
        Step(1, delta);
        r.trackerR.localPosition += new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < stillFrames; i++)
        {
            // The right tracker keeps moving; the left one lies still from the first frame on.
            r.trackerR.localPosition += new Vector3(0.001f, 0f, 0f);
            Step(1, delta);
        }
        // The right tracker has moved in each frame, so one lying still is enough to end the live
        // state.
        Assert.Equal(live, r.loco.trackersLive);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("bound to a present tracker", true)]
    [InlineData("bound to a missing tracker", false)]
    public void A_tracker_position_action_without_a_bound_control_is_not_live(string action, bool live)
    {
        // Only a tracker with the left foot role exists, so an action bound to the right foot role
        // finds no control.
        InputDevices.AddDevice(XRDeviceState.CreateTracker("Left Foot", "LeftFoot"));
        Floor();
        PlayerRig r = Build(withTrackers: true, platform: 0);
        // Without an action there is nothing to check, and the trackers count as live.
        if (action != "none")
        {
            string role = action == "bound to a present tracker" ? "LeftFoot" : "RightFoot";
            r.loco.rightTrackerPosAct = Action("<TrackedDevice>{" + role + "}/devicePosition");
        }
        Step();
        Assert.Equal(live, r.loco.trackersLive);

        // Dead trackers do not block the recalibrate button.
        r.head.localPosition = new Vector3(0f, 1.76f, 0f);
        Press(xr.left, CommonUsages.menuButton);
        Assert.Equal(1.1f, r.loco.transform.localScale.X, 4);
    }

    [Fact]
    public void The_leg_rig_weight_rises_only_while_tracked_feet_stand_with_the_stick_at_rest()
    {
        Floor();
        PlayerRig r = Build();
        Rig leg = new GameObject("QV_LegRig", r.loco.transform).AddComponent<Rig>();
        r.loco.legRig = leg;
        // Starts from zero, so that the weight after ten frames is purely what the locomotion has
        // added.
        leg.weight = 0f;
        r.loco.externalFullBody = true;
        Step(10);
        // The weight changes by 5 per second: ten frames of 1/90 s give about 0.56, and 18 frames
        // reach 1, where it stops.
        Assert.Equal(10 * 5f * EngineTest.Frame, leg.weight, 4);
        Step(20);
        Assert.Equal(1f, leg.weight);

        Stick(new Vector2(0f, 0.5f));
        Step(9);
        Assert.Equal(1f - 9 * 5f * EngineTest.Frame, leg.weight, 4);
        // With the feet tracked and the stick at rest the walk cycle stays off.
        Stick(Vector2.Zero);
        // A head move of 0.02 m in one frame is 1.8 m/s, which would start the walk cycle if the
        // feet were not tracked.
        r.head.localPosition += new Vector3(0.02f, 0f, 0f);
        Step();
        Assert.Equal(0f, r.animator.GetFloat("Speed"));
    }

    [Fact]
    public void Without_tracked_feet_a_player_walking_in_the_room_animates_the_legs_at_the_head_speed()
    {
        Floor();
        PlayerRig r = Build();
        Step(3);
        // The rise of 0.3 m must not count: only the horizontal 0.01 m does, which makes 0.9 m/s
        // over a frame of 1/90 s.
        r.head.localPosition += new Vector3(0.01f, 0.3f, 0f);
        Step();
        Assert.Equal(0.01f / EngineTest.Frame, r.animator.GetFloat("Speed"), 2);
        // A jump of 1 m in one frame would be 90 m/s; the animator gets the running speed of 4 at
        // most.
        r.head.localPosition += new Vector3(1f, 0f, 0f);
        Step();
        Assert.Equal(4f, r.animator.GetFloat("Speed"));
    }

    // ---------------------------------------------------------------- animator foot IK

    [Theory]
    [InlineData(-0.04f, false, 0f)]
    [InlineData(-0.075f, false, 0.5f)]
    [InlineData(-0.3f, false, 1f)]
    [InlineData(-0.3f, true, 0f)]
    public void Crouching_plants_both_feet_on_the_floor_with_a_weight_that_grows_with_the_crouch(float offset, bool kicking, float weight)
    {
        // No headset: nothing recomputes the crouch offset, so the test can set it exactly.
        PlayerRig r = Build(at: new Vector3(0f, 1f, 0f));
        // There is no floor in this scene, and an enabled controller would let the rig fall.
        r.body.enabled = false;
        r.loco.headset = null;
        r.loco.heightOffset = offset;
        r.loco.isKicking = kicking;
        r.loco.footPlantHeight = 0.2f;
        Step();

        foreach (AvatarIKGoal goal in new[] { AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
        {
            // A crouch of 0.04 m plants nothing, 0.075 m plants half and 0.3 m fully. A running
            // kick takes the weight to 0 even at full crouch, so the kicking leg stays free.
            Assert.Equal(weight, r.animator.GetIKPositionWeight(goal), 4);
            Assert.Equal(0f, r.animator.GetIKRotationWeight(goal));
        }
        if (weight == 1f)
        {
            // The plant height counts from the rig root: 1 + 0.2 = 1.2.
            Assert.Equal(1.2f, r.animator.GetIKPosition(AvatarIKGoal.LeftFoot).Y, 4);
            // The goal is exact, but the bone is brought there by the IK solve, so it is compared
            // to two decimals only.
            Assert.Equal(1.2f, r.animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.position.Y, 2);
            Assert.Equal(1.2f, r.animator.GetBoneTransform(HumanBodyBones.RightFoot)!.position.Y, 2);
        }
    }

    // Crouched as far as the crouch goes, the avatar sinks and its knees bend: the planted feet must stay as flat as
    // they stood, the ankles at the plant height and the toes above the floor, with or without an animation that
    // poses the legs every frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_full_crouch_the_planted_feet_stay_flat_on_the_floor(bool animatedLegs)
    {
        Floor();
        PlayerRig r = Build();
        if (animatedLegs)
        {
            var controller = new AnimatorController();
            var clip = new AnimationClip("Stand", 1f) { isLooping = true };
            // The curve holds the spine at the identity rotation from start to end, so the looping
            // clip plays without adding any visible motion.
            clip.SetRotationCurve(HumanBodyBones.Spine, (0f, Quaternion.Identity), (1f, Quaternion.Identity));
            controller.AddState("Stand", clip);
            r.animator.runtimeAnimatorController = controller;
        }
        // The standing pose is the reference for the flat foot, so it is taken only after the rig
        // has settled.
        Step(3);
        Transform foot = r.animator.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        Transform toes = r.animator.GetBoneTransform(HumanBodyBones.LeftToes)!;
        Quaternion standing = foot.rotation;
        float floor = r.root.transform.position.Y;

        // Less the deadzone of 0.07 m this gives an offset of about -0.38, well past the point
        // where the feet are fully planted and still short of the limit of -0.5.
        r.head.localPosition = new Vector3(0f, StandingEye - 0.45f, 0f);
        StepSeconds(1f);

        Assert.True(r.loco.heightOffset <= -0.15f, $"crouch offset {r.loco.heightOffset}");
        Assert.True(r.mount.localPosition.Y < -0.15f, $"the avatar did not sink: {r.mount.localPosition}");
        foreach (Transform f in new[] { foot, r.animator.GetBoneTransform(HumanBodyBones.RightFoot)! })
            Assert.Equal(floor + r.loco.footPlantHeight, f.position.Y, 2);
        // The angle covers a turn about any axis, so a foot that tips, rolls or twists with the
        // bending knee fails here.
        float pitch = Quaternion.Angle(standing, foot.rotation);
        Assert.True(pitch < 1f, $"foot turned {pitch} degrees from standing");
        Assert.True(toes.position.Y >= floor - 1e-3f, $"toes {toes.position.Y - floor} m from the floor");
    }

    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.5f, true)]
    public void With_tracked_feet_and_no_leg_rig_the_feet_follow_the_trackers_above_a_small_weight(float footWeight, bool onTracker)
    {
        PlayerRig r = Build(withTrackers: true, platform: 0);
        // Nothing holds the rig up in this scene, so gravity has to be kept out.
        r.body.enabled = false;
        r.loco.externalFullBody = true;
        r.trackerL.position = new Vector3(-0.3f, 0.3f, 0.2f);
        r.trackerL.rotation = Quaternion.Euler(0f, 30f, 0f);
        r.loco.footOffsetL = new Vector3(0f, 0.05f, 0f);
        r.loco.footRotOffsetL = Quaternion.Euler(10f, 0f, 0f);
        r.loco.footIkWeight = footWeight;
        // Paused: the weight does not move toward its target, so the case's value is the one used.
        Time.timeScale = 0f;
        Step();

        // The weight reaches the animator in both cases; at 0.01 only the goal is not moved to the
        // tracker.
        Assert.Equal(footWeight, r.animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot), 5);
        Assert.Equal(footWeight, r.animator.GetIKRotationWeight(AvatarIKGoal.RightFoot), 5);
        Vector3 goal = r.animator.GetIKPosition(AvatarIKGoal.LeftFoot);
        // The offset is in the tracker's own space, so it turns with the tracker's 30 degrees of
        // yaw.
        Vector3 onTrackerPoint = r.trackerL.TransformPoint(r.loco.footOffsetL);
        Assert.Equal(onTracker, Vector3.Distance(goal, onTrackerPoint) < 1e-4f);
        if (onTracker)
        {
            Quaternion expected = r.trackerL.rotation * r.loco.footRotOffsetL;
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, r.animator.GetIKRotation(AvatarIKGoal.LeftFoot))) > 0.9999f);
        }
    }

    [Fact]
    public void A_leg_rig_takes_the_tracked_feet_off_the_animator_IK()
    {
        PlayerRig r = Build(withTrackers: true, platform: 0);
        r.body.enabled = false;
        r.loco.externalFullBody = true;
        r.loco.legRig = new GameObject("QV_LegRig", r.loco.transform).AddComponent<Rig>();
        // The animator's weights must be 0 once a leg rig exists, or both would pull at the same
        // feet.
        Step();
        Assert.Equal(0f, r.animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0f, r.animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
    }

    // ---------------------------------------------------------------- elbow hints

    public static TheoryData<string, Vector3, Vector3, float, float, float> ElbowCases => new()
    {
        // case, left hand target offset from the chest, its up direction, expected hint direction (x, y) from the
        // left shoulder and hint weight; the right side is the mirror image
        { "bent, low, unrolled", new Vector3(-0.1f, 0.02f, 0.1100f), Vector3.UnitY, -0.9741f, 0.2263f, 1f },
        { "stretched, low, unrolled", new Vector3(-0.1f, -0.2f, 0.55f), Vector3.UnitY, 0f, -1f, 0.3f },
        { "stretched, low, rolled out", new Vector3(-0.1f, -0.2f, 0.55f), -Vector3.UnitX, -0.7268f, -0.6867f, 0.489f },
    };

    [Theory]
    [MemberData(nameof(ElbowCases))]
    public void Elbow_hints_hang_down_for_a_stretched_arm_and_swing_out_for_a_bent_or_rolled_one(string name, Vector3 fromChest, Vector3 handUp,
        float dirX, float dirY, float weight)
    {
        Assert.NotNull(name);
        Floor();
        PlayerRig r = Build();
        // The hints, constraints and their parent are set before the first Step, so the locomotion
        // has them from its first frame on.
        Transform armRig = new GameObject("QV_ArmRig", r.loco.transform).transform;
        r.loco.elbowHintL = new GameObject("QV_ElbowHintL", armRig).transform;
        r.loco.elbowHintR = new GameObject("QV_ElbowHintR", armRig).transform;
        r.loco.ikArmL = new GameObject("QV_IK_ArmL", armRig).AddComponent<TwoBoneIKConstraint>();
        r.loco.ikArmR = new GameObject("QV_IK_ArmR", armRig).AddComponent<TwoBoneIKConstraint>();
        Step();
        Transform chest = r.animator.GetBoneTransform(HumanBodyBones.Chest)!;
        Transform shoulderL = r.animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!;
        Transform shoulderR = r.animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        // The shoulders sit 0.22 m above the chest in this model: the cases' heights are chosen against that.
        Assert.Equal(0.22f, shoulderL.position.Y - chest.position.Y, 4);
        // Flips X only, which turns each left-hand case into its right-hand counterpart, both for
        // the position and for the hand's up direction.
        var mirror = new Vector3(-1f, 1f, 1f);
        r.handL.position = chest.position + fromChest;
        // Rolls the hand so that its up axis points the way the case asks for, which is how the
        // cases express a rolled wrist.
        r.handL.rotation = Quaternion.FromToRotation(Vector3.UnitY, handUp);
        r.handR.position = chest.position + fromChest * mirror;
        r.handR.rotation = Quaternion.FromToRotation(Vector3.UnitY, handUp * mirror);
        Step();

        // The hint sits 0.45 m from the shoulder, so the division gives a direction of length 1:
        // in the first case 0.9741 and 0.2263 square and add up to 1.
        Vector3 dirL = (r.loco.elbowHintL.position - shoulderL.position) / 0.45f;
        Vector3 dirR = (r.loco.elbowHintR.position - shoulderR.position) / 0.45f;
        Assert.Equal(dirX, dirL.X, 3);
        Assert.Equal(dirY, dirL.Y, 3);
        Assert.Equal(0f, dirL.Z, 4);
        Assert.Equal(-dirX, dirR.X, 3);
        Assert.Equal(dirY, dirR.Y, 3);
        // A bent arm gets the full weight of 1 and a stretched one 0.3; rolling the stretched
        // arm's hand outward raises it to 0.489.
        Assert.Equal(weight, r.loco.ikArmL.data.hintWeight, 3);
        Assert.Equal(weight, r.loco.ikArmR.data.hintWeight, 3);
        // Only the hint weight is the locomotion's to set.
        Assert.Equal(1f, r.loco.ikArmL.data.targetPositionWeight);
    }
}
