using System.Numerics;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;
using QvArena.Engine.Timing;
using QvArena.Engine.XR;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.XR;

public class DesktopStandInTests : EngineTest
{
    readonly DesktopStandIn standIn = new();

    public DesktopStandInTests() => XRSystem.AddSource(standIn);

    static Vector3 Position(XRNode node)
    {
        // The read must succeed before its value is used, so a missing device or feature fails
        // here and is not mistaken for a pose at the origin.
        Assert.True(InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(CommonUsages.devicePosition, out Vector3 p));
        return p;
    }

    static Quaternion Rotation(XRNode node)
    {
        Assert.True(InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(CommonUsages.deviceRotation, out Quaternion q));
        return q;
    }

    // The right hand's forward offset from rest, frame by frame, through a whole punch.
    List<float> RecordRightPunch(float timeScale)
    {
        Time.timeScale = timeScale;
        // One frame without the key gives the hand its resting pose, which is the zero that the
        // offsets are measured from.
        Step();
        Vector3 rest = Position(XRNode.RightHand);
        // The key stays down for the whole recording. Entry i of the path is the offset after i +
        // 1 steps with the key held.
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.RightPunch), true);
        var path = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            Step();
            path.Add(Position(XRNode.RightHand).Z - rest.Z);
        }
        return path;
    }

    [Fact]
    public void A_punch_pulls_back_then_thrusts_forward_at_speed_and_returns()
    {
        List<float> path = RecordRightPunch(1f);
        // IndexOf gives the first frame that reaches the extreme, so comparing the two indexes
        // tells which came first even if the hand lingers there.
        int deepest = path.IndexOf(path.Min());
        int furthest = path.IndexOf(path.Max());
        Assert.InRange(path.Min(), -0.13f, -0.10f);
        Assert.InRange(path.Max(), 0.43f, 0.46f);
        Assert.True(deepest < furthest, "the pull-back comes before the thrust");
        // An index times Frame is a time in seconds: the hand must be furthest back about a tenth
        // of a second after the key goes down.
        Assert.InRange(deepest * Frame, 0.09f, 0.14f);

        float fastest = 0f;
        // The speed is the gain in offset between neighbouring frames divided by the frame's
        // length. Starting from zero and taking the maximum leaves out the pull-back and the
        // return, where the gain is negative.
        for (int i = 1; i < path.Count; i++)
            fastest = MathF.Max(fastest, (path[i] - path[i - 1]) / Frame);
        Assert.InRange(fastest, 3.8f, 4.2f);
        // By the last frame the hand must be back at rest to five decimals, and the punch over
        // although the key is still held. The argument false picks the right hand.
        Assert.Equal(0f, path[^1], 5);
        Assert.False(standIn.IsPunching(false));
    }

    [Fact]
    public void A_punch_runs_on_real_time_in_slow_motion()
    {
        List<float> normal = RecordRightPunch(1f);
        QvArena.Engine.Core.World.Reset();
        XRSystem.AddSource(standIn);
        // The punch key is still down from the first run, and a held key punches only once.
        // Clearing the input makes the next SetKey a new press, and ResetPose gives both runs the
        // same start.
        standIn.input.Clear();
        standIn.ResetPose();
        List<float> slow = RecordRightPunch(0.1f);
        Assert.Equal(normal.Count, slow.Count);
        // Both runs step through the same real time per frame, so the paths must agree entry by
        // entry. A punch on scaled time would have covered only a tenth of its course at each
        // index.
        for (int i = 0; i < normal.Count; i++)
            Assert.Equal(normal[i], slow[i], 5);
    }

    [Fact]
    public void Holding_the_punch_key_punches_once()
    {
        List<float> path = RecordRightPunch(1f);
        int thrusts = 0;
        for (int i = 1; i < path.Count; i++)
        {
            // Counts upward crossings of 0.2 m, a height that the thrust passes on its way to
            // about 0.45 m. The return crosses it downwards and isn't counted, so a second
            // crossing would mean the held key had started another punch.
            if (path[i - 1] < 0.2f && path[i] >= 0.2f)
                thrusts++;
        }
        Assert.Equal(1, thrusts);
    }

    /// <summary>
    /// Yaw turns 0.15 degrees per pixel and is kept within one turn: 100 pixels over 6 frames give
    /// 90 degrees, while -50 over 6 give -45, which reads as 315. With neither the right button nor
    /// alwaysLook, the mouse doesn't turn the head.
    /// </summary>
    [Theory]
    // mouse pixels per frame, frames, right button held, always-look mode, expected yaw
    [InlineData(100f, 6, true, false, 90f)]
    [InlineData(-50f, 6, true, false, 315f)]
    [InlineData(100f, 6, false, false, 0f)]
    [InlineData(100f, 3, false, true, 45f)]
    public void Controllers_at_rest_follow_the_heads_yaw(float dx, int frames, bool rightButton, bool alwaysLook, float expectedYaw)
    {
        standIn.alwaysLook = alwaysLook;
        standIn.input.SetMouseButton(MouseButton.Right, rightButton);
        for (int i = 0; i < frames; i++)
        {
            // The delta is set again for each frame because a frame uses up the motion it reads.
            standIn.input.mouseDelta = new Vector2(dx, 0f);
            Step();
        }
        Assert.Equal(expectedYaw, standIn.headYaw, 3);

        Quaternion yaw = Quaternion.Euler(0f, expectedYaw, 0f);
        Vector3 head = Position(XRNode.Head);
        MathAssert.Close(new Vector3(0f, 1.6f, 0f), head);
        Vector3 rest = standIn.handRest;
        // The rest offset is written for the right hand, so the left hand mirrors its X. Turning
        // the offset by the yaw before adding the head position keeps the hands in front of the
        // body whichever way it faces.
        MathAssert.Close(head + yaw * new Vector3(-rest.X, rest.Y, rest.Z), Position(XRNode.LeftHand), 1e-4f);
        MathAssert.Close(head + yaw * rest, Position(XRNode.RightHand), 1e-4f);
        // Held tipped up, as a relaxed hand holds a controller, and turned a little in to point where the eyes look.
        Assert.True(Quaternion.Angle(yaw * Quaternion.Euler(-standIn.handTipUp, 0f, 0f), Rotation(XRNode.RightHand)) < 4f);
        Assert.True(Quaternion.Angle(yaw, Rotation(XRNode.Head)) < 0.01f);
    }

    [Fact]
    public void Mouse_down_pitches_the_head_down_and_pitch_stops_short_of_vertical()
    {
        // Looking with the mouse needs the right button here, since alwaysLook isn't set.
        standIn.input.SetMouseButton(MouseButton.Right, true);
        standIn.input.mouseDelta = new Vector2(0f, 100f);
        Step();
        Vector3 gaze = Rotation(XRNode.Head) * Vector3.forward;
        // At 0.15 degrees per pixel the first frame pitches down 15 degrees, so the gaze's Y is
        // about -0.26.
        Assert.True(gaze.Y < -0.2f, $"looking down, got {gaze}");
        // Together with the first frame this asks for 21 times 15, or 315 degrees. The pitch has
        // to stop at 85 and stay there rather than wrap round.
        for (int i = 0; i < 20; i++)
        {
            standIn.input.mouseDelta = new Vector2(0f, 100f);
            Step();
        }
        Assert.Equal(85f, standIn.headPitch, 3);
    }

    [Fact]
    public void Crouching_lowers_the_head_smoothly_and_standing_brings_it_back()
    {
        Step();
        Assert.Equal(1.6f, Position(XRNode.Head).Y, 4);
        Vector3 footBefore = Position(XRNode.HardwareTracker);
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.Crouch), true);
        float previous = 1.6f;
        for (int i = 0; i < 90; i++)
        {
            Step();
            float y = Position(XRNode.Head).Y;
            // In one frame the head may sink no further than crouchSpeed allows, with a tenth of a
            // millimetre for rounding. A crouch that snapped to its end height would fail on the
            // first step.
            Assert.True(previous - y <= standIn.crouchSpeed * Frame + 1e-4f, "no jump down");
            previous = y;
        }
        // The whole number as third argument means decimal places, while a float there, as in the
        // check of the foot's height, is an allowed difference. Here the head must have settled at
        // 1.0 m.
        Assert.Equal(1.0f, previous, 4);
        // The trackers' sensor noise is a few millimetres.
        Assert.Equal(footBefore.Y, Position(XRNode.HardwareTracker).Y, 0.005f);
        Assert.True(Position(XRNode.RightHand).Y < 1.0f + standIn.handRest.Y + 0.01f, "the hands come down with the head");

        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.Crouch), false);
        StepSeconds(1f);
        Assert.Equal(1.6f, Position(XRNode.Head).Y, 4);
    }

    /// <summary>
    /// Each row gives a key, the controller it belongs to and the name of the button feature it
    /// drives. The names are strings because the test builds its own InputFeatureUsage from them.
    /// </summary>
    public static IEnumerable<object[]> ButtonKeys() => new[]
    {
        new object[] { Key.Q, XRNode.LeftHand, "TriggerButton" },
        new object[] { Key.E, XRNode.RightHand, "TriggerButton" },
        new object[] { Key.Z, XRNode.LeftHand, "GripButton" },
        new object[] { Key.C, XRNode.RightHand, "GripButton" },
        new object[] { Key.X, XRNode.LeftHand, "PrimaryButton" },
        new object[] { Key.Y, XRNode.LeftHand, "SecondaryButton" },
        new object[] { Key.N, XRNode.RightHand, "PrimaryButton" },
        new object[] { Key.B, XRNode.RightHand, "SecondaryButton" },
        new object[] { Key.M, XRNode.LeftHand, "MenuButton" },
        new object[] { Key.LeftShift, XRNode.LeftHand, "Primary2DAxisClick" },
        new object[] { Key.RightShift, XRNode.RightHand, "Primary2DAxisClick" },
    };

    [Theory]
    [MemberData(nameof(ButtonKeys))]
    public void A_key_press_shows_up_as_its_button_on_its_controller_only(Key key, XRNode node, string usageName)
    {
        var usage = new InputFeatureUsage<bool>(usageName);
        XRNode other = node == XRNode.LeftHand ? XRNode.RightHand : XRNode.LeftHand;
        standIn.input.SetKey(key, true);
        Step();
        Assert.True(InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(usage, out bool pressed) && pressed);
        // The other controller must have the feature and report it as up. Checking the returned
        // bool as well keeps a missing feature from passing as a released button.
        Assert.True(InputDevices.GetDeviceAtXRNode(other).TryGetFeatureValue(usage, out bool otherPressed) && !otherPressed);
        standIn.input.SetKey(key, false);
        Step();
        Assert.True(InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(usage, out pressed) && !pressed);
    }

    /// <summary>
    /// Opposite keys cancel, so A with D gives 0, and a diagonal is scaled to length one: S with D
    /// gives (0.7071, -0.7071) and not (1, -1).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, XRNode.LeftHand, 0f, 1f)]
    [InlineData(new[] { Key.A }, XRNode.LeftHand, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.D }, XRNode.LeftHand, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, XRNode.LeftHand, 0f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, XRNode.RightHand, -1f, 0f)]
    [InlineData(new[] { Key.UpArrow, Key.RightArrow }, XRNode.RightHand, 0.7071f, 0.7071f)]
    public void Keys_push_the_sticks(Key[] keys, XRNode node, float x, float y)
    {
        foreach (Key k in keys)
            standIn.input.SetKey(k, true);
        Step();
        Assert.True(InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(CommonUsages.primary2DAxis, out Vector2 stick));
        MathAssert.Close(new Vector2(x, y), stick, 1e-3f);
    }

    [Fact]
    public void A_key_drives_an_input_action_through_the_stand_in()
    {
        var trigger = new InputAction("leftTrigger", InputActionType.Button, "<XRController>{LeftHand}/trigger");
        trigger.Enable();
        // A frame with the key up comes first, so that the next one holds a change from up to down
        // for WasPressedThisFrame to report.
        Step();
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.LeftTrigger), true);
        Step();
        Assert.True(trigger.WasPressedThisFrame());
        Assert.Equal(1f, trigger.ReadValue<float>());
    }

    [Fact]
    public void In_mouse_hand_mode_the_mouse_moves_the_hand_and_its_buttons_work_it()
    {
        Key cycle = DesktopKeyMap.KeyFor(StandInControl.CycleMouseHand);
        // Each new press of this key moves mouseHand one place along None, Left, Right and back to
        // None. It has to be seen up in between to count again.
        standIn.input.SetKey(cycle, true);
        Step();
        standIn.input.SetKey(cycle, false);
        Assert.Equal(StandInMouseHand.Left, standIn.mouseHand);
        Vector3 rest = Position(XRNode.LeftHand);

        standIn.input.mouseDelta = new Vector2(100f, -100f);
        standIn.input.wheel = 2f;
        standIn.input.SetMouseButton(MouseButton.Left, true);
        standIn.input.SetMouseButton(MouseButton.Right, true);
        Step();
        Vector3 moved = Position(XRNode.LeftHand) - rest;
        // Here 100 pixels move the hand 0.15 m and two wheel notches push it 0.1 m forward. The
        // mouse's Y grows downwards, so -100 raises the hand.
        MathAssert.Close(new Vector3(0.15f, 0.15f, 0.1f), moved, 1e-4f);
        // The right button is down, which would normally turn the head, but in this mode it works
        // the grip and the yaw stays at zero.
        Assert.Equal(0f, standIn.headYaw);
        InputDevice left = InputDevices.GetDeviceAtXRNode(XRNode.LeftHand);
        Assert.True(left.TryGetFeatureValue(CommonUsages.triggerButton, out bool trig) && trig);
        Assert.True(left.TryGetFeatureValue(CommonUsages.gripButton, out bool grip) && grip);
        Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.RightHand).TryGetFeatureValue(CommonUsages.triggerButton, out bool rightTrig) && !rightTrig);

        // Motion is used up by the frame that read it.
        Step();
        MathAssert.Close(moved, Position(XRNode.LeftHand) - rest, 1e-4f);

        // Two more presses with a released frame between them go from Left through Right to None.
        standIn.input.SetKey(cycle, true);
        Step();
        standIn.input.SetKey(cycle, false);
        Step();
        standIn.input.SetKey(cycle, true);
        Step();
        Assert.Equal(StandInMouseHand.None, standIn.mouseHand);
    }

    [Fact]
    public void Foot_trackers_stand_on_the_floor_under_the_head()
    {
        Step();
        var trackers = new List<InputDevice>();
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.TrackedDevice, trackers);
        Assert.Contains(trackers, d => d.name == "Left Foot Tracker");
        Assert.Contains(trackers, d => d.name == "Right Foot Tracker");

        var leftFoot = new InputAction("lf", InputActionType.Value, "<TrackedDevice>{LeftFoot}/devicePosition");
        var rightFoot = new InputAction("rf", InputActionType.Value, "<TrackedDevice>{RightFoot}/devicePosition");
        leftFoot.Enable();
        rightFoot.Enable();
        // This key moves the head sideways in the tracking space, so the check shows that the feet
        // go along with it and don't stay at the origin.
        standIn.input.SetKey(Key.L, true);
        StepSeconds(0.5f);
        Vector3 l = leftFoot.ReadValue<Vector3>(), r = rightFoot.ReadValue<Vector3>();
        Vector3 head = Position(XRNode.Head);
        Assert.True(head.X > 0.3f, "the head stepped right");
        Assert.InRange(l.Y, 0f, 0.15f);
        Assert.True(l.X < head.X && r.X > head.X, "one foot each side of the head");
        // The head must stay midway between the feet, within 5 mm to leave room for the trackers'
        // noise.
        Assert.Equal(head.X, (l.X + r.X) * 0.5f, 0.005f);
    }

    [Fact]
    public void Haptic_impulses_show_per_hand_until_they_run_out()
    {
        // No step is needed first, because adding the source in the constructor has already
        // connected its devices.
        InputDevices.GetDeviceAtXRNode(XRNode.RightHand).SendHapticImpulse(0, 0.7f, 0.1f);
        Step(4);
        // The amplitude holds its full value until the time is up; it doesn't fade. The impulse
        // lasts 0.1 s, and after ten frames in all it must read zero.
        Assert.Equal(0.7f, standIn.rightHaptic.currentAmplitude);
        Assert.Equal(0.1f - 4 * Frame, standIn.rightHaptic.timeLeft, 4);
        Assert.Equal(0f, standIn.leftHaptic.currentAmplitude);
        Step(6);
        Assert.Equal(0f, standIn.rightHaptic.currentAmplitude);
    }

    [Fact]
    public void The_key_map_uses_each_key_once_and_reaches_every_control()
    {
        // Key.None marks an entry without a key, so it may occur more than once and is left out of
        // the comparison.
        var keys = DesktopKeyMap.entries.Where(e => e.key != Key.None).Select(e => e.key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (StandInControl control in Enum.GetValues<StandInControl>())
            Assert.Contains(DesktopKeyMap.entries, e => e.control == control);
        Assert.All(DesktopKeyMap.entries, e => Assert.False(string.IsNullOrEmpty(e.keyName)));
        Assert.Contains(DesktopKeyMap.entries, e => e.helpLine.StartsWith("F1") && e.control == StandInControl.ToggleHelp);
    }

    [Fact]
    public void A_host_source_survives_a_world_reset()
    {
        // Removed as an ordinary source first, so that the devices found below can come only from
        // hostSource.
        XRSystem.RemoveSource(standIn);
        XRSystem.hostSource = standIn;
        try
        {
            QvArena.Engine.Core.World.Reset();
            // The head is looked up without a step, so the reset itself must have connected the
            // host source again.
            Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.Head).isValid);
            standIn.input.SetKey(Key.E, true);
            Step();
            Assert.True(InputDevices.GetDeviceAtXRNode(XRNode.RightHand).TryGetFeatureValue(CommonUsages.triggerButton, out bool t) && t);
        }
        finally
        {
            // hostSource is static and outlives a world reset, so it is cleared even when a check
            // fails; otherwise it would carry over into later tests.
            XRSystem.hostSource = null;
        }
        Assert.False(InputDevices.GetDeviceAtXRNode(XRNode.Head).isValid);
    }
    static Vector3 Foot(bool left)
    {
        var found = new List<InputDevice>();
        // A controller can carry the same characteristics as a foot tracker, so the name decides.
        // Single throws unless exactly one device matches.
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.TrackedDevice
            | (left ? InputDeviceCharacteristics.Left : InputDeviceCharacteristics.Right), found);
        Assert.True(found.Single(d => d.name.EndsWith("Foot Tracker")).TryGetFeatureValue(CommonUsages.devicePosition, out Vector3 p));
        return p;
    }

    // Both foot trackers' positions, frame by frame, for the given real seconds.
    (List<Vector3> left, List<Vector3> right) RecordFeet(float seconds)
    {
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        // The loop counts unscaled frame lengths, so it ends after the same number of steps at any
        // time scale, zero included.
        for (float t = 0f; t < seconds; t += Frame)
        {
            Step();
            left.Add(Foot(true));
            right.Add(Foot(false));
        }
        return (left, right);
    }

    [Fact]
    public void Standing_foot_trackers_jitter_by_millimetres_and_never_repeat_a_pose()
    {
        Step();
        (List<Vector3> left, List<Vector3> right) = RecordFeet(2f);

        foreach (List<Vector3> foot in new[] { left, right })
        {
            for (int i = 1; i < foot.Count; i++)
            {
                // Neighbouring frames must differ exactly, not just by more than a tolerance: even
                // a foot at rest gets new noise each frame. The next check keeps that noise within
                // 7 mm of the first pose.
                Assert.NotEqual(foot[i - 1], foot[i]);
                Assert.InRange(Vector3.Distance(foot[0], foot[i]), 0f, 0.0070f);
            }
        }
    }

    [Fact]
    public void The_same_noise_seed_gives_the_same_tracker_poses()
    {
        standIn.SeedTrackerNoise(5);
        List<Vector3> first = RecordFeet(0.1f).left;
        // Both calls are needed for an equal run: ResetPose puts the body back at its start, and
        // seeding again starts the noise from the same point. The two lists are then compared
        // without any tolerance.
        standIn.ResetPose();
        standIn.SeedTrackerNoise(5);
        Assert.Equal(first, RecordFeet(0.1f).left);
        standIn.SeedTrackerNoise(6);
        Assert.NotEqual(first, RecordFeet(0.1f).left);
    }

    [Fact]
    public void Walking_steps_the_feet_in_turn_and_they_settle_when_the_stick_rests()
    {
        Step();
        Vector3 restL = Foot(true);
        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.LeftStickUp), true);
        (List<Vector3> left, List<Vector3> right) = RecordFeet(2.5f);

        float liftL = left.Max(p => p.Y) - restL.Y;
        Assert.InRange(liftL, 0.07f, 0.12f);
        // The left foot's resting height serves as the floor for both feet, which stand equally
        // high to within the noise.
        Assert.True(right.Max(p => p.Y) - restL.Y > 0.07f);
        // One foot is up while the other is planted.
        int bothUp = left.Zip(right).Count(p => p.First.Y - restL.Y > 0.05f && p.Second.Y - restL.Y > 0.05f);
        Assert.Equal(0, bothUp);
        Assert.True(left.Max(p => p.Z) - left.Min(p => p.Z) > 0.12f, "the stepping foot swings along the walk");

        standIn.input.SetKey(DesktopKeyMap.KeyFor(StandInControl.LeftStickUp), false);
        StepSeconds(0.5f);
        // After 2.5 s of walking the foot is back where it began, so the stick makes the feet step
        // on the spot and doesn't carry them through the tracking space.
        Assert.True(Vector3.Distance(restL, Foot(true)) < 0.01f);
    }

    /// <summary>
    /// The last two rows slow time to a tenth and stop it altogether. The kick must still run its
    /// full course within the 1.5 s recorded.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0f)]
    public void A_kick_key_throws_its_foot_forward_and_up_on_real_time_and_brings_it_back(bool left, float timeScale)
    {
        Time.timeScale = timeScale;
        Step();
        Vector3 rest = Foot(left), otherRest = Foot(!left);
        standIn.input.SetKey(DesktopKeyMap.KeyFor(left ? StandInControl.LeftSecondary : StandInControl.RightSecondary), true);
        (List<Vector3> l, List<Vector3> r) = RecordFeet(1.5f);
        List<Vector3> path = left ? l : r;

        float reach = path.Max(p => p.Z) - rest.Z;
        // Pairs each position with the next one and divides the largest distance by the frame's
        // length, which gives the top speed in any direction.
        float topSpeed = path.Zip(path.Skip(1)).Max(p => Vector3.Distance(p.First, p.Second)) / Frame;
        Assert.InRange(reach, 0.5f, 0.6f);
        Assert.True(path.Max(p => p.Y) - rest.Y > 0.3f, "the kick rises");
        // Faster than either foot tracking needs to boost a kick (2 m/s for the body, 1.2 m/s for the trackers).
        Assert.True(topSpeed > 3f, $"top speed {topSpeed}");
        // The key is still held here, so ending at rest also shows that one press gives one kick.
        // The centimetre of tolerance covers the trackers' noise.
        Assert.True(Vector3.Distance(rest, path[^1]) < 0.01f, "back at rest");
        Assert.True(Vector3.Distance(otherRest, Foot(!left)) < 0.01f, "the other foot stays");
    }
}

public class DesktopInputLatchTests : EngineTest
{
    readonly DesktopStandIn standIn = new();

    public DesktopInputLatchTests() => XRSystem.AddSource(standIn);

    /// <summary>
    /// Gives false for a missing feature as well as for a button that is up, so a false result says
    /// something only next to a true one for the same button.
    /// </summary>
    static bool Button(XRNode node, InputFeatureUsage<bool> usage) =>
        InputDevices.GetDeviceAtXRNode(node).TryGetFeatureValue(usage, out bool down) && down;

    /// <summary>
    /// Rows with Key.None tap a mouse button instead. They also name the hand that the mouse works,
    /// since the left button is a trigger and the right one a grip only in that mode.
    /// </summary>
    public static IEnumerable<object[]> Taps() => new[]
    {
        new object[] { Key.E, MouseButton.None, StandInMouseHand.None, XRNode.RightHand, "TriggerButton" },
        new object[] { Key.N, MouseButton.None, StandInMouseHand.None, XRNode.RightHand, "PrimaryButton" },
        new object[] { Key.Z, MouseButton.None, StandInMouseHand.None, XRNode.LeftHand, "GripButton" },
        new object[] { Key.None, MouseButton.Left, StandInMouseHand.Left, XRNode.LeftHand, "TriggerButton" },
        new object[] { Key.None, MouseButton.Right, StandInMouseHand.Right, XRNode.RightHand, "GripButton" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_shorter_than_a_frame_is_down_for_exactly_one_frame(Key key, MouseButton button, StandInMouseHand hand, XRNode node, string usageName)
    {
        var usage = new InputFeatureUsage<bool>(usageName);
        standIn.mouseHand = hand;
        Step();
        // Down and up again between two frames, as a quick tap at a low frame rate arrives.
        if (key != Key.None)
        {
            standIn.input.SetKey(key, true);
            standIn.input.SetKey(key, false);
        }
        else
        {
            standIn.input.SetMouseButton(button, true);
            standIn.input.SetMouseButton(button, false);
        }
        Step();
        Assert.True(Button(node, usage), "the tap is seen");
        Step();
        Assert.False(Button(node, usage), "and released in the next frame");
    }

    [Fact]
    public void A_press_event_whose_release_came_first_still_counts_once()
    {
        // The window's queue reports a press after its key already reads up.
        Key punch = DesktopKeyMap.KeyFor(StandInControl.RightPunch);
        standIn.input.PressKey(punch);
        // The key reads up by the time the frame samples it, so only the press kept by PressKey
        // can start the punch.
        standIn.input.SetKey(punch, false);
        Step();
        Assert.True(standIn.IsPunching(false));
    }

    [Fact]
    public void Two_quick_taps_in_successive_frames_both_count()
    {
        Key cycle = DesktopKeyMap.KeyFor(StandInControl.CycleMouseHand);
        standIn.input.SetKey(cycle, true);
        standIn.input.SetKey(cycle, false);
        Step();
        Assert.Equal(StandInMouseHand.Left, standIn.mouseHand);
        // The second tap came while the first still showed down: it waits one frame up, then shows.
        standIn.input.SetKey(cycle, true);
        standIn.input.SetKey(cycle, false);
        // The first of these frames shows the key up and the second shows it down again, which
        // moves the mode from Left to Right. The three frames after that must not count the tap
        // once more.
        Step();
        Step();
        Assert.Equal(StandInMouseHand.Right, standIn.mouseHand);
        Step(3);
        Assert.Equal(StandInMouseHand.Right, standIn.mouseHand);
    }

    [Fact]
    public void Wheel_notches_fed_between_two_frames_add_up_and_are_used_once()
    {
        standIn.mouseHand = StandInMouseHand.Right;
        Step();
        float before = standIn.HandRestPosition(false).Z;
        standIn.input.AddMotion(System.Numerics.Vector2.Zero, 1f);
        standIn.input.AddMotion(System.Numerics.Vector2.Zero, 1f);
        Step();
        // The second frame gets no new motion, so the total must stay at two notches. Using them
        // again would give four.
        Step();
        Assert.Equal(2f * standIn.handWheelStep, standIn.HandRestPosition(false).Z - before, 4);
    }
}
