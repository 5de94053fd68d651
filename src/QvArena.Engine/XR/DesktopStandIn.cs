using System.Numerics;
using QvArena.Engine.Input;
using QvArena.Engine.Maths;

namespace QvArena.Engine.XR;

/// <summary>The keyboard-and-mouse stand-in for the headset, both controllers and the two foot trackers.</summary>
/// <remarks>
/// Each frame, in the Input slot and on real time, it reads <see cref="input"/> through <see cref="DesktopKeyMap"/> and writes
/// poses and features of its five devices. Poses are in tracking space, the local space of the player's rig root:
/// the floor is y = 0 and, at rest, the player faces +z. Real time keeps the player's own motion (punches, looking,
/// crouching) at full speed during slow motion, as a real player's would be.
/// </remarks>
public sealed partial class DesktopStandIn : IXRDeviceSource
{
    const float MaxPitch = 85f;

    readonly bool[] held = new bool[ControlCount];
    readonly bool[] heldBefore = new bool[ControlCount];
    readonly Vector3[] handOffset = new Vector3[2];
    readonly PunchMotion[] punches = new PunchMotion[2];
    readonly float[] punchOffset = new float[2];
    readonly Vector3[] lastHandPosition = new Vector3[2];
    float eyeHeight;
    Vector3 headShift;
    bool hasLastHandPosition;

    static int ControlCount => (int)StandInControl.MouseWheel + 1;

    public DesktopStandIn()
    {
        headset = XRDeviceState.CreateHeadset();
        leftController = XRDeviceState.CreateController(true);
        rightController = XRDeviceState.CreateController(false);
        leftFootTracker = XRDeviceState.CreateFootTracker(true);
        rightFootTracker = XRDeviceState.CreateFootTracker(false);
        eyeHeight = standingEyeHeight;
        WritePoses(0f);
    }

    /// <summary>The keys, buttons and motion of this frame; the host writes it before the frame runs.</summary>
    public DesktopInput input { get; } = new();

    public XRDeviceState headset { get; }

    public XRDeviceState leftController { get; }

    public XRDeviceState rightController { get; }

    public XRDeviceState leftFootTracker { get; }

    public XRDeviceState rightFootTracker { get; }

    /// <summary>Eye height in metres when standing.</summary>
    public float standingEyeHeight { get; set; } = 1.6f;

    /// <summary>Eye height in metres while the crouch key is held.</summary>
    public float crouchEyeHeight { get; set; } = 1.0f;

    /// <summary>How fast the eyes go down and up, in metres per second.</summary>
    public float crouchSpeed { get; set; } = 3f;

    /// <summary>Degrees of turn per pixel of mouse motion.</summary>
    public float lookSensitivity { get; set; } = 0.15f;

    /// <summary>Metres of hand motion per pixel of mouse motion in mouse-hand mode.</summary>
    public float handSensitivity { get; set; } = 0.0015f;

    /// <summary>Metres of hand motion per wheel notch in mouse-hand mode.</summary>
    public float handWheelStep { get; set; } = 0.05f;

    /// <summary>How far a hand may be moved from its rest place, in metres.</summary>
    public float handReach { get; set; } = 0.7f;

    /// <summary>Speed of stepping the head with the keys, in metres per second.</summary>
    public float headStepSpeed { get; set; } = 0.8f;

    /// <summary>How far from the centre of the play area the head may be stepped, in metres.</summary>
    public float headStepRadius { get; set; } = 0.6f;

    /// <summary>Where a controller rests relative to the eyes, in the head's yaw frame; x is mirrored for the left hand.</summary>
    /// <remarks>A fighter's guard, fists at chest height, low in the view, so the first-person view shows the hands.</remarks>
    public Vector3 handRest { get; set; } = new(0.2f, -0.18f, 0.4f);

    public float punchPullBack { get; set; } = 0.12f;

    public float punchPullBackTime { get; set; } = 0.12f;

    /// <summary>How far the hands follow the view's pitch up (negative) and down (positive), in degrees.</summary>
    /// <remarks>Within this range a look puts the hands' aim where the eyes are: a punch goes where the player looks, and a
    /// hand's ray reaches what the player looks at, on the floor, a rack or a panel.</remarks>
    public float handAimPitchMin { get; set; } = -40f;

    public float handAimPitchMax { get; set; } = 60f;

    /// <summary>How far a controller is held tipped up from its aim, in degrees, as a real one is in a relaxed grip.</summary>
    /// <remarks>The game's hand rays point that much down from the controller's axis, so with this tip they run along the aim.</remarks>
    public float handTipUp { get; set; } = 25f;

    /// <summary>How far ahead the hands point when the gaze does not meet the floor nearer, in metres.</summary>
    public float handFocusDistance { get; set; } = 5f;

    /// <summary>How far in front of rest the punch reaches, in metres.</summary>
    public float punchReach { get; set; } = 0.45f;

    /// <summary>Speed of the thrust, in metres per second.</summary>
    public float punchSpeed { get; set; } = 4f;

    public float punchReturnSpeed { get; set; } = 2f;

    /// <summary>When true the mouse always turns the view; otherwise only while the right button is held.</summary>
    public bool alwaysLook { get; set; }

    /// <summary>Which hand the mouse moves, if any; the view does not turn while a hand is moved.</summary>
    public StandInMouseHand mouseHand { get; set; }

    /// <summary>Whether the help overlay is shown; F1 toggles it.</summary>
    public bool helpVisible { get; set; }

    /// <summary>True when the mouse turns the view without a button, so the host should capture the cursor.</summary>
    public bool capturesMouse => alwaysLook && mouseHand == StandInMouseHand.None;

    /// <summary>Yaw of the head in degrees; positive turns toward +x.</summary>
    public float headYaw { get; private set; }

    /// <summary>Pitch of the head in degrees; positive looks down.</summary>
    public float headPitch { get; private set; }

    /// <summary>The eyes' position in tracking space.</summary>
    public Vector3 headPosition => new(headShift.X, eyeHeight, headShift.Z);

    public Quaternion headRotation => Quaternion.Euler(headPitch, headYaw, 0f);

    /// <summary>The left controller's current haptic impulse.</summary>
    public HapticImpulse leftHaptic => leftController.haptic;

    /// <summary>The right controller's current haptic impulse.</summary>
    public HapticImpulse rightHaptic => rightController.haptic;

    public bool IsPunching(bool left) => punches[left ? 0 : 1].isActive;

    /// <summary>The pitch the hands aim at: the view's, within the hands' range.</summary>
    public float handAimPitch => Mathf.Clamp(headPitch, handAimPitchMin, handAimPitchMax);

    /// <summary>Where a controller rests now, the head's yaw and the hand's moved offset applied, without any punch.</summary>
    public Vector3 HandRestPosition(bool left)
    {
        Vector3 rest = handRest;
        if (left)
            rest.X = -rest.X;
        return headPosition + Quaternion.Euler(0f, headYaw, 0f) * (rest + handOffset[left ? 0 : 1]);
    }

    /// <summary>Puts the head back at the centre, looking ahead and standing, and the hands at rest.</summary>
    public void ResetPose()
    {
        headYaw = 0f;
        headPitch = 0f;
        headShift = Vector3.Zero;
        eyeHeight = standingEyeHeight;
        handOffset[0] = handOffset[1] = Vector3.Zero;
        punches[0].Cancel();
        punches[1].Cancel();
        punchOffset[0] = punchOffset[1] = 0f;
        hasLastHandPosition = false;
    }

    public void Connect()
    {
        InputDevices.AddDevice(headset);
        InputDevices.AddDevice(leftController);
        InputDevices.AddDevice(rightController);
        InputDevices.AddDevice(leftFootTracker);
        InputDevices.AddDevice(rightFootTracker);
        hasLastHandPosition = false;
    }

    public void Disconnect()
    {
        InputDevices.RemoveDevice(headset);
        InputDevices.RemoveDevice(leftController);
        InputDevices.RemoveDevice(rightController);
        InputDevices.RemoveDevice(leftFootTracker);
        InputDevices.RemoveDevice(rightFootTracker);
    }

    public void UpdateDevices(float realDelta)
    {
        float dt = float.IsFinite(realDelta) && realDelta > 0f ? realDelta : 0f;
        ReadControls();
        ApplyToggles();
        MoveWithMouse();
        MoveHead(dt);
        AdvancePunches(dt);
        WritePoses(dt);
        WriteFeatures();
        input.EndFrame();
    }

    void ReadControls()
    {
        Array.Copy(held, heldBefore, held.Length);
        Array.Clear(held);
        IReadOnlyList<DesktopKeyMapEntry> rows = DesktopKeyMap.entries;
        for (int i = 0; i < rows.Count; i++)
        {
            DesktopKeyMapEntry row = rows[i];
            bool down = row.key != Key.None ? input.IsDown(row.key) : input.IsMouseDown(row.mouseButton);
            if (down)
                held[(int)row.control] = true;
        }
    }

    bool Held(StandInControl c) => held[(int)c];

    bool PressedNow(StandInControl c) => held[(int)c] && !heldBefore[(int)c];

    void ApplyToggles()
    {
        if (PressedNow(StandInControl.ToggleHelp))
            helpVisible = !helpVisible;
        if (PressedNow(StandInControl.ToggleAlwaysLook))
            alwaysLook = !alwaysLook;
        if (PressedNow(StandInControl.CycleMouseHand))
            mouseHand = mouseHand == StandInMouseHand.Right ? StandInMouseHand.None : mouseHand + 1;
        if (PressedNow(StandInControl.ResetPose))
            ResetPose();
        if (PressedNow(StandInControl.LeftPunch) && !punches[0].isActive)
            punches[0].Start();
        if (PressedNow(StandInControl.RightPunch) && !punches[1].isActive)
            punches[1].Start();
    }

    void MoveWithMouse()
    {
        Vector2 delta = input.mouseDelta;
        if (mouseHand == StandInMouseHand.None)
        {
            if (alwaysLook || Held(StandInControl.LookOrHandGrip))
            {
                headYaw = Mathf.Repeat(headYaw + delta.X * lookSensitivity, 360f);
                headPitch = Mathf.Clamp(headPitch + delta.Y * lookSensitivity, -MaxPitch, MaxPitch);
            }
            return;
        }
        int hand = mouseHand == StandInMouseHand.Left ? 0 : 1;
        // Screen y grows downward, so moving the mouse down lowers the hand.
        Vector3 offset = handOffset[hand] + new Vector3(delta.X * handSensitivity, -delta.Y * handSensitivity, input.wheel * handWheelStep);
        handOffset[hand] = Vector3.ClampMagnitude(offset, handReach);
    }

    void MoveHead(float dt)
    {
        float target = Held(StandInControl.Crouch) ? crouchEyeHeight : standingEyeHeight;
        eyeHeight = Mathf.MoveTowards(eyeHeight, target, crouchSpeed * dt);

        float x = (Held(StandInControl.HeadRight) ? 1f : 0f) - (Held(StandInControl.HeadLeft) ? 1f : 0f);
        float z = (Held(StandInControl.HeadForward) ? 1f : 0f) - (Held(StandInControl.HeadBack) ? 1f : 0f);
        if (x == 0f && z == 0f)
            return;
        Vector3 step = Quaternion.Euler(0f, headYaw, 0f) * Vector3.SafeNormalize(new Vector3(x, 0f, z)) * (headStepSpeed * dt);
        Vector3 shifted = headShift + step;
        shifted.Y = 0f;
        headShift = Vector3.ClampMagnitude(shifted, headStepRadius);
    }

    void AdvancePunches(float dt)
    {
        for (int h = 0; h < 2; h++)
            punchOffset[h] = punches[h].Advance(dt, punchPullBack, punchPullBackTime, punchReach, punchSpeed, punchReturnSpeed);
    }

    void WritePoses(float dt)
    {
        Quaternion yaw = Quaternion.Euler(0f, headYaw, 0f);
        Vector3 head = headPosition;
        headset.SetPose(head, headRotation);

        // The fists stay at the chest while the view pitches; their aim follows it. Both hands point at the place the
        // eyes look at (where the gaze meets the floor, or a few metres out), so what the player looks at is what a ray reaches.
        Quaternion aim = yaw * Quaternion.Euler(handAimPitch, 0f, 0f);
        Vector3 gaze = aim * Vector3.forward;
        float focus = handFocusDistance;
        if (gaze.Y < -0.01f)
            focus = MathF.Min(focus, head.Y / -gaze.Y);
        Vector3 focusPoint = head + gaze * focus;
        Quaternion tip = Quaternion.Euler(-handTipUp, 0f, 0f);
        for (int h = 0; h < 2; h++)
        {
            bool left = h == 0;
            Vector3 rest = HandRestPosition(left);
            Vector3 position = rest + aim * new Vector3(0f, 0f, punchOffset[h]);
            Vector3 toFocus = focusPoint - rest;
            Quaternion pointing = toFocus.LengthSquared() > 0.01f ? Quaternion.LookRotation(toFocus, Vector3.up) : aim;
            XRDeviceState controller = left ? leftController : rightController;
            controller.SetPose(position, pointing * tip);
            Vector3 velocity = hasLastHandPosition && dt > 0f ? (position - lastHandPosition[h]) / dt : Vector3.Zero;
            controller.SetFeature(CommonUsages.deviceVelocity, velocity);
            lastHandPosition[h] = position;
        }
        hasLastHandPosition = true;

        WriteFootTrackers(dt, head, yaw);
    }

    void WriteFeatures()
    {
        bool mouseLeft = mouseHand == StandInMouseHand.Left;
        bool mouseRight = mouseHand == StandInMouseHand.Right;
        bool mouseTrigger = Held(StandInControl.HandTrigger);
        bool mouseGrip = Held(StandInControl.LookOrHandGrip);

        WriteController(leftController,
            Held(StandInControl.LeftTrigger) || (mouseLeft && mouseTrigger),
            Held(StandInControl.LeftGrip) || (mouseLeft && mouseGrip),
            Held(StandInControl.LeftPrimary), Held(StandInControl.LeftSecondary), Held(StandInControl.LeftMenu),
            Held(StandInControl.LeftStickClick),
            Stick(StandInControl.LeftStickRight, StandInControl.LeftStickLeft, StandInControl.LeftStickUp, StandInControl.LeftStickDown));
        WriteController(rightController,
            Held(StandInControl.RightTrigger) || (mouseRight && mouseTrigger),
            Held(StandInControl.RightGrip) || (mouseRight && mouseGrip),
            Held(StandInControl.RightPrimary), Held(StandInControl.RightSecondary), false,
            Held(StandInControl.RightStickClick),
            Stick(StandInControl.RightStickRight, StandInControl.RightStickLeft, StandInControl.RightStickUp, StandInControl.RightStickDown));
    }

    Vector2 Stick(StandInControl right, StandInControl left, StandInControl up, StandInControl down)
    {
        var v = new Vector2((Held(right) ? 1f : 0f) - (Held(left) ? 1f : 0f), (Held(up) ? 1f : 0f) - (Held(down) ? 1f : 0f));
        // A real stick cannot go past its rim, so a diagonal is as long as a straight push.
        return Vector2.ClampMagnitude(v, 1f);
    }

    static void WriteController(XRDeviceState c, bool trigger, bool grip, bool primary, bool secondary, bool menu, bool stickClick, Vector2 stick)
    {
        c.SetTrigger(trigger ? 1f : 0f);
        c.SetGrip(grip ? 1f : 0f);
        c.SetFeature(CommonUsages.primaryButton, primary);
        c.SetFeature(CommonUsages.primaryTouch, primary);
        c.SetFeature(CommonUsages.secondaryButton, secondary);
        c.SetFeature(CommonUsages.secondaryTouch, secondary);
        c.SetFeature(CommonUsages.menuButton, menu);
        c.SetFeature(CommonUsages.primary2DAxisClick, stickClick);
        c.SetFeature(CommonUsages.primary2DAxisTouch, stickClick || stick != Vector2.Zero);
        c.SetFeature(CommonUsages.primary2DAxis, stick);
    }
}
