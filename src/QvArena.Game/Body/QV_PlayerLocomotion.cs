using QvArena.Engine.Input;

namespace QvArena.Game;

// Carries the player's avatar along with the headset, moves the rig from the sticks, fits the avatar to the
// player's height and reach, and poses what the animation alone cannot place (elbows, planted feet, tracked feet).
// The rig it expects: rig root (character controller) > mount point > this avatar; rig space is the root's space.
// Fitting to the player lives in .Calibration, arm reach and elbows in .Arms, feet and trackers in .Feet, kicks in .Kicks.
public partial class QV_PlayerLocomotion : Behaviour
{
    const float StickDeadzone = 0.1f;
    const float TurnDeadzone = 0.15f;
    const float RigWeightRate = 5f;
    const float JumpSpeed = 5f;
    // Keeps the controller pressed into the floor, so that it reports grounded on the next move.
    const float GroundStickSpeed = -2f;
    const float MaxAnimatorSpeed = 4f;

    static readonly int SpeedHash = Animator.StringToHash("Speed");
    static readonly int JumpHash = Animator.StringToHash("Jump");

    public CharacterController? charCtrl;
    public Transform? headset;
    public InputActionReference? moveAct;
    public InputActionReference? resetAct;
    public InputActionReference? jumpAct;
    public InputActionReference? turnAct;
    public float walkSpeed = 1.5f;
    public float moveSpeed = 4f;
    public float turnSpeed = 60f;
    public float turnAccel = 360f;
    public float fallResetY = -50f;

    public static Animator? PlayerAnimator;
    public float turnRate;
    public Animator? animator;
    public bool isJumping;
    public Vector3 lastHeadPosition;
    public float verticalSpeed;
    public float legRigWeight;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        PlayerAnimator = animator;
        kickRecovery = KickRecoverySequence();
    }

    protected override void Start()
    {
        if (EngineObject.Exists(headset))
            lastHeadPosition = headset!.position;
    }

    public void EnableInputActions()
    {
        Enable(moveAct);
        Enable(kickLAct);
        Enable(kickRAct);
        Enable(resetAct);
        Enable(jumpAct);
        Enable(turnAct);
    }

    static void Enable(InputActionReference? reference) => reference?.action?.Enable();

    public void TeleportTo(Vector3 position)
    {
        if (!EngineObject.Exists(charCtrl))
            return;
        PlaceController(position);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float realDt = Time.unscaledDeltaTime;
        bool hasHead = EngineObject.Exists(headset);
        bool hasCtrl = EngineObject.Exists(charCtrl);

        // A refused calibration (head still too low) is simply tried again next frame.
        if (!isCalibrated)
            TryCalibrateHeight();

        DetectHook();

        if (hasCtrl && charCtrl!.transform.position.Y < fallResetY)
            PlaceController(Vector3.Zero);

        if (hasHead)
            FollowHead();

        if (platform == 0 || platform == 2)
            UpdateTrackerLiveness();

        Vector2 stick = ReadStick(moveAct);
        float m = stick.Length();
        bool moving = m > StickDeadzone;
        bool fullBody = QueryFullBodyActive();
        bool legsFree = moving || !fullBody;

        float rigTarget = legsFree || isKicking || isJumping ? 0f : 1f;
        legRigWeight = Mathf.MoveTowards(legRigWeight, rigTarget, RigWeightRate * dt);
        if (EngineObject.Exists(legRig))
            legRig!.weight = legRigWeight;

        bool grounded = !hasCtrl || charCtrl!.isGrounded;

        float speed = 0f;
        if (moving)
        {
            float t = Mathf.Clamp01((MathF.Min(m, 1f) - StickDeadzone) / (1f - StickDeadzone));
            speed = walkSpeed + (moveSpeed - walkSpeed) * t;
        }

        float k = SlowMotionFactor();

        Turn(k, dt, hasCtrl, hasHead);

        bool ctrlEnabled = hasCtrl && charCtrl!.enabled;
        if (ctrlEnabled)
            MoveRig(stick, moving, speed, grounded, k, dt, hasHead);

        if (ctrlEnabled && !isKicking && !isJumping && dt > 0f)
        {
            float headSpeed = 0f;
            if (hasHead && realDt > 0.001f)
            {
                Vector3 now = headset!.position;
                float dx = now.X - lastHeadPosition.X;
                float dz = now.Z - lastHeadPosition.Z;
                headSpeed = MathF.Sqrt(dx * dx + dz * dz) / realDt;
            }
            // With tracked feet a resting stick means the legs are the player's own, so the walk cycle stays off.
            float value = moving ? speed : fullBody ? 0f : headSpeed;
            if (float.IsNaN(value))
                value = 0f;
            value = Mathf.Clamp(value, 0f, MaxAnimatorSpeed);
            if (EngineObject.Exists(animator))
                animator!.SetFloat(SpeedHash, value);
        }

        if (hasHead)
            lastHeadPosition = headset!.position;

        if (KicksAllowed(legsFree, fullBody))
        {
            if (Pressed(kickLAct))
                PlayKick("KickLeft");
            if (Pressed(kickRAct))
                PlayKick("KickRight");
        }

        if (Pressed(resetAct))
            Recalibrate(moving);

        UpdateElbowHints();
    }

    void PlaceController(Vector3 position)
    {
        bool wasEnabled = charCtrl!.enabled;
        charCtrl.enabled = false;
        charCtrl.transform.position = position;
        charCtrl.enabled = wasEnabled;
        verticalSpeed = 0f;
    }

    void FollowHead()
    {
        Transform? mount = transform.parent;
        Transform? root = mount?.parent;
        if (mount is null || root is null)
            return;
        Vector3 p = root.InverseTransformPoint(headset!.position);
        heightOffset = 0f;
        float baseHeight;
        if (isCalibrated)
        {
            float h = headset.position.Y - root.position.Y - standingHeadHeight;
            if (h < -crouchDeadzone)
                heightOffset = MathF.Max(h + crouchDeadzone, -maxCrouch);
            else if (h > jumpDeadzone)
                heightOffset = MathF.Min(h - jumpDeadzone, maxJump);
            baseHeight = mountBaseHeight;
        }
        else
        {
            baseHeight = mount.localPosition.Y;
        }
        mount.localPosition = new Vector3(p.X, baseHeight + heightOffset, p.Z);

        Vector3 f = headset.forward;
        f.Y = 0f;
        // Looking straight up or down gives no usable yaw; keep the body's heading.
        if (f.LengthSquared() > 0.001f)
            mount.rotation = Quaternion.LookRotation(f, Vector3.up);
    }

    float SlowMotionFactor()
    {
        QV_SecondWind? wind = QV_SecondWind.Instance;
        if (EngineObject.Exists(wind) && wind!.isActive && wind.compensatePlayerMove && Time.timeScale > 1e-4f)
            return 1f / Time.timeScale;
        return 1f;
    }

    void Turn(float k, float dt, bool hasCtrl, bool hasHead)
    {
        float tx = ReadStick(turnAct).X;
        float target = MathF.Abs(tx) > TurnDeadzone ? tx * turnSpeed : 0f;
        turnRate = Mathf.MoveTowards(turnRate, target, k * turnAccel * dt);
        if (!hasCtrl || MathF.Abs(turnRate) <= 0.01f)
            return;
        Transform body = charCtrl!.transform;
        // Pivoting on the head keeps the player's view in place while the room turns around them.
        Vector3 pivot = hasHead ? headset!.position : body.position;
        body.RotateAround(pivot, Vector3.up, k * turnRate * dt);
    }

    void MoveRig(Vector2 stick, bool moving, float speed, bool grounded, float k, float dt, bool hasHead)
    {
        if (grounded)
        {
            if (verticalSpeed < 0f)
            {
                isJumping = false;
                verticalSpeed = GroundStickSpeed;
            }
            if (!isKicking && !isJumping && Pressed(jumpAct))
            {
                verticalSpeed = JumpSpeed;
                isJumping = true;
                if (EngineObject.Exists(animator))
                    animator!.SetTrigger(JumpHash);
            }
        }
        verticalSpeed += k * PhysicsWorld.gravity.Y * dt;

        Vector3 v = Vector3.Zero;
        if (moving && hasHead && !isKicking)
        {
            // Walking follows the gaze, not the controllers or the body.
            Vector3 fwd = Flat(headset!.forward);
            Vector3 right = Flat(headset.right);
            Vector3 d = fwd * stick.Y + right * stick.X;
            if (d.LengthSquared() > 1e-4f)
                d = Vector3.Normalize(d);
            v = d * speed;
        }
        charCtrl!.Move((v + new Vector3(0f, verticalSpeed, 0f)) * dt * k);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    static Vector2 ReadStick(InputActionReference? reference)
    {
        InputAction? action = reference?.action;
        return action is null ? Vector2.Zero : action.ReadValue<Vector2>();
    }

    static bool Pressed(InputActionReference? reference)
    {
        InputAction? action = reference?.action;
        return action is not null && action.WasPressedThisFrame();
    }

    // The mount point's parent, when the avatar hangs under a mount point under a rig root; else none.
    Transform? RigRoot() => transform.parent?.parent;

    static Vector3 SafeUnit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
