using QvArena.Engine.Input;

namespace QvArena.Game;

// Carries the player's avatar along with the headset, moves the rig from the sticks, fits the avatar to the
// player's height and reach, and poses what the animation alone cannot place (elbows, planted feet, tracked feet).
// The rig it expects: rig root (character controller) > mount point > this avatar; rig space is the root's space.
public class QV_PlayerLocomotion : Behaviour
{
    const float StickDeadzone = 0.1f;
    const float TurnDeadzone = 0.15f;
    const float RigWeightRate = 5f;
    const float FootIkRate = 5f;
    const float JumpSpeed = 5f;
    // Keeps the controller pressed into the floor, so that it reports grounded on the next move.
    const float GroundStickSpeed = -2f;
    const float MaxAnimatorSpeed = 4f;
    const float KickRecoverSeconds = 0.8f;
    const float ElbowHintDistance = 0.45f;
    const float PlantStartOffset = -0.04f;
    const float PlantFullOffset = -0.15f;

    static readonly int SpeedHash = Animator.StringToHash("Speed");
    static readonly int JumpHash = Animator.StringToHash("Jump");
    static readonly List<QV_PicoFBT> picoScratch = new();
    static readonly List<QV_ViveFBT> viveScratch = new();

    public CharacterController? charCtrl;
    public Transform? leftTracker;
    public Transform? rightTracker;
    public Transform? headset;
    public Transform? handL;
    public Transform? handR;
    public InputActionReference? moveAct;
    public InputActionReference? kickLAct;
    public InputActionReference? kickRAct;
    public InputActionReference? resetAct;
    public InputActionReference? jumpAct;
    public InputActionReference? turnAct;
    public InputActionReference? leftTrackerPosAct;
    public InputActionReference? rightTrackerPosAct;
    public Transform? elbowHintL;
    public Transform? elbowHintR;
    public TwoBoneIKConstraint? ikArmL;
    public TwoBoneIKConstraint? ikArmR;
    public Rig? legRig;
    public int platform = 1;
    public float fbtMoveThreshold = 0.12f;
    public float hookCenterMaxRadius = 0f;
    public AudioClip? calibratingClip;
    public float calibFootMaxHeight = 0.25f;
    public float walkSpeed = 1.5f;
    public float moveSpeed = 4f;
    public float turnSpeed = 60f;
    public float turnAccel = 360f;
    public float fallResetY = -50f;
    public float avatarRealHeight = 1.7f;
    public float eyeToTopOffset = 0.11f;
    public static float PlayerHeight;
    public static Animator? PlayerAnimator;
    public float crouchDeadzone = 0.07f;
    public float jumpDeadzone = 0.1f;
    public float maxCrouch = 0.5f;
    public float maxJump = 0.9f;
    public float footPlantHeight = 0.1f;
    public float minCalibHeight = 0.8f;
    public float turnRate;
    public Animator? animator;
    public bool isKicking;
    public bool isJumping;
    public bool externalFullBody;
    public bool isCalibrated;
    public Vector3 lastHeadPosition;
    public Vector3 footOffsetL;
    public Vector3 footOffsetR;
    public Vector3 trackerRestL;
    public Vector3 trackerRestR;
    public Quaternion footRotOffsetL = Quaternion.Identity;
    public Quaternion footRotOffsetR = Quaternion.Identity;
    public bool trackersHooked;
    public bool hookDetectArmed;
    public bool hookExternal;
    public AudioSource? calibAudio;
    public float verticalSpeed;
    public float footIkWeight = 1f;
    public float legRigWeight;
    public float standingHeadHeight;
    public float mountBaseHeight;
    public float heightOffset;
    public Transform? leftUpperArm;
    public Transform? leftLowerArm;
    public Transform? leftHandBone;
    public Transform? rightUpperArm;
    public Transform? rightLowerArm;
    public Transform? rightHandBone;
    public float armLengthL;
    public float armLengthR;
    public static Transform? HandBoneLeft;
    public static Transform? HandBoneRight;
    public static Transform? KnuckleLeft;
    public static Transform? KnuckleRight;
    public Vector3 upperArmRestScaleL = Vector3.One;
    public Vector3 handRestScaleL = Vector3.One;
    public Vector3 upperArmRestScaleR = Vector3.One;
    public Vector3 handRestScaleR = Vector3.One;
    public float armStretchL = 1f;
    public float armStretchR = 1f;
    public bool armBonesCached;
    public bool trackersLive = true;
    public float trackerFrozenTimeout = 0f;
    public Vector3 lastTrackerPosL;
    public Vector3 lastTrackerPosR;
    public float lastTrackerMoveTimeL;
    public float lastTrackerMoveTimeR;
    public bool trackerSampled;
    public float maxArmStretch = 1.5f;
    public float handStretchShare = 0.5f;
    public Transform? shoulderL;
    public Transform? shoulderR;
    public Transform? chestBone;
    public bool hintBonesCached;
    public Coroutine? kickRoutine;

    // Made in the wake and never copied, so a copied rig gets a body of its own.
    [NonSerialized] KickRecovery? kickRecovery;

    // Whether the feet were last found driven by trackers (PICO body, or worn and live foot trackers).
    public static bool IsFullBodyActive { get; private set; }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        PlayerAnimator = animator;
        kickRecovery = new KickRecovery(this);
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

    public void CalibrateHeight() => TryCalibrateHeight();

    public void TeleportTo(Vector3 position)
    {
        if (!EngineObject.Exists(charCtrl))
            return;
        PlaceController(position);
    }

    public void MarkTrackersHooked() => trackersHooked = true;

    public void SetExternalFullBody(bool on) => externalFullBody = on;

    public void SetHookExternal(bool on) => hookExternal = on;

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

    void DetectHook()
    {
        if (trackersHooked || hookExternal || !hookDetectArmed)
            return;
        if (!EngineObject.Exists(leftTracker) || !EngineObject.Exists(rightTracker))
            return;
        Transform? root = RigRoot();
        if (root is null)
            return;
        Vector3 l = root.InverseTransformPoint(leftTracker!.position);
        Vector3 r = root.InverseTransformPoint(rightTracker!.position);
        if (Vector3.Distance(l, trackerRestL) <= fbtMoveThreshold || Vector3.Distance(r, trackerRestR) <= fbtMoveThreshold)
            return;
        if (hookCenterMaxRadius > 0f)
        {
            if (MathF.Sqrt(l.X * l.X + l.Z * l.Z) >= hookCenterMaxRadius || MathF.Sqrt(r.X * r.X + r.Z * r.Z) >= hookCenterMaxRadius)
                return;
        }
        if (Vector3.Distance(l, r) <= 0.05f)
            return;
        // Trackers lying on the floor or held up high are not on feet.
        if (!(l.Y > -0.2f && l.Y < 0.7f && r.Y > -0.2f && r.Y < 0.7f))
            return;
        trackersHooked = true;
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

    bool KicksAllowed(bool legsFree, bool fullBody)
    {
        if (!legsFree || isKicking || isJumping)
            return false;
        // In a mixed-reality match with the avatar hidden and no tracked feet, a kick would have nothing to show.
        bool bodyShown = fullBody || !QV_Settings.MixedReality || QV_Settings.ShowAvatar || !EngineObject.Exists(QV_WaveDirector.Instance);
        if (!bodyShown)
            return false;
        // A button press aimed at a panel must not kick.
        return QV_LaserGate.UiHoverCount < 1;
    }

    void Recalibrate(bool moving)
    {
        bool ready = true;
        EngineObject.FindObjectsOfType(picoScratch);
        for (int i = 0; i < picoScratch.Count; i++)
            ready = ready && picoScratch[i].AreFeetReadyForCalibration(calibFootMaxHeight);
        EngineObject.FindObjectsOfType(viveScratch);
        for (int i = 0; i < viveScratch.Count; i++)
            ready = ready && viveScratch[i].AreFeetReadyForCalibration(calibFootMaxHeight);
        picoScratch.Clear();
        viveScratch.Clear();
        // Dead trackers cannot stand still on the floor, so they must not block the player from recalibrating.
        if (platform == 0 || platform == 2)
            ready = ready || !trackersLive;
        if (!ready || moving)
            return;

        // Feedback and the foot offsets belong to a calibration that took: a refused one has measured nothing.
        if (!TryCalibrateHeight())
            return;
        QV_Haptics.Pulse(true, true, 0.5f, 0.2f);
        PlayCalibrationSound();
        CaptureFootOffsets();
    }

    void PlayCalibrationSound()
    {
        if (calibratingClip is null)
            return;
        if (!EngineObject.Exists(calibAudio))
        {
            calibAudio = gameObject.AddComponent<AudioSource>();
            calibAudio.playOnAwake = false;
            calibAudio.spatialBlend = 0f;
        }
        if (calibAudio!.isPlaying)
            return;
        calibAudio.clip = calibratingClip;
        calibAudio.Play();
    }

    void CaptureFootOffsets()
    {
        if (!EngineObject.Exists(leftTracker) || !EngineObject.Exists(rightTracker))
            return;
        if (!(externalFullBody || platform == 0 || platform == 2))
            return;
        if (!EngineObject.Exists(animator) || EngineObject.Exists(legRig))
            return;
        // Foot goals are reset at every IK pass and a manual zero-step evaluation runs no IK pass at all, so this
        // shows the animated pose of the feet, which is what the offsets must be measured from.
        animator!.Update(0f);
        Transform? footL = animator.GetBoneTransform(HumanBodyBones.LeftFoot);
        if (footL is not null)
        {
            footOffsetL = leftTracker!.InverseTransformPoint(footL.position);
            footRotOffsetL = Quaternion.Inverse(leftTracker.rotation) * footL.rotation;
        }
        Transform? footR = animator.GetBoneTransform(HumanBodyBones.RightFoot);
        if (footR is not null)
        {
            footOffsetR = rightTracker!.InverseTransformPoint(footR.position);
            footRotOffsetR = Quaternion.Inverse(rightTracker.rotation) * footR.rotation;
        }
    }

    void PlayKick(string trigger)
    {
        isKicking = true;
        if (EngineObject.Exists(animator))
        {
            animator!.SetFloat(SpeedHash, 0f);
            animator.SetTrigger(trigger);
        }
        if (kickRoutine is not null)
            StopCoroutine(kickRoutine);
        // The old kick's routine was just stopped, so its handle and body are free to carry this one.
        kickRecovery ??= new KickRecovery(this);
        kickRoutine = StartCoroutine(kickRecovery.Restart(), kickRoutine);
    }

    // Steps the kick recovery once per frame; false once the kick is over.
    bool StepKickRecovery(ref float elapsed)
    {
        if (elapsed < KickRecoverSeconds)
        {
            // The kick animation plays on the animator's clock, which the second wind switches to real time.
            bool realClock = EngineObject.Exists(animator) && animator!.updateMode == AnimatorUpdateMode.UnscaledTime;
            elapsed += realClock ? Time.unscaledDeltaTime : Time.deltaTime;
            return true;
        }
        EndKick();
        return false;
    }

    /// <summary>The kick recovery as a body that restarts without a new iterator: a kick comes many times a match.</summary>
    sealed class KickRecovery(QV_PlayerLocomotion owner) : IEnumerator
    {
        float elapsed;

        public object? Current => null;

        public KickRecovery Restart()
        {
            elapsed = 0f;
            return this;
        }

        public bool MoveNext() => owner.StepKickRecovery(ref elapsed);

        public void Reset() => elapsed = 0f;
    }

    void EndKick() => isKicking = false;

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

    bool TryCalibrateHeight()
    {
        if (!EngineObject.Exists(headset) || avatarRealHeight <= 0.01f)
            return false;
        Transform? parent = transform.parent;
        Transform r = parent?.parent ?? parent ?? transform;
        float h = headset!.position.Y - r.position.Y;
        if (h < minCalibHeight)
            return false;

        float s = (h + eyeToTopOffset) / avatarRealHeight;
        transform.localScale = new Vector3(s, s, s);
        PlayerHeight = h + eyeToTopOffset;

        // The foot trackers' height offsets depend on the avatar's new size.
        EngineObject.FindObjectsOfType(picoScratch);
        for (int i = 0; i < picoScratch.Count; i++)
            picoScratch[i].MeasureFootYOffsets();
        EngineObject.FindObjectsOfType(viveScratch);
        for (int i = 0; i < viveScratch.Count; i++)
            viveScratch[i].MeasureFootYOffsets();
        picoScratch.Clear();
        viveScratch.Clear();

        bool canStretch = true;
        if (!armBonesCached)
        {
            if (EngineObject.Exists(animator))
                CacheArmBones(animator!);
            else
                canStretch = false;
        }
        if (canStretch)
        {
            armStretchL = StretchArm(leftUpperArm, leftLowerArm, leftHandBone, handL, upperArmRestScaleL, handRestScaleL, ref armLengthL, armStretchL);
            armStretchR = StretchArm(rightUpperArm, rightLowerArm, rightHandBone, handR, upperArmRestScaleR, handRestScaleR, ref armLengthR, armStretchR);
        }

        Transform? root = RigRoot();
        if (root is not null)
        {
            standingHeadHeight = headset.position.Y - root.position.Y;
            // This frame's crouch or rise is not part of the standing pose.
            mountBaseHeight = parent!.localPosition.Y - heightOffset;
        }

        if (EngineObject.Exists(leftTracker) && EngineObject.Exists(rightTracker))
        {
            Transform reference = root ?? transform;
            trackerRestL = reference.InverseTransformPoint(leftTracker!.position);
            trackerRestR = reference.InverseTransformPoint(rightTracker!.position);
            // Trackers must be seen to move off their rest places again before they count as worn.
            trackersHooked = false;
            hookDetectArmed = true;
        }

        isCalibrated = true;
        return true;
    }

    void CacheArmBones(Animator anim)
    {
        leftUpperArm = anim.GetBoneTransform(HumanBodyBones.LeftUpperArm);
        leftLowerArm = anim.GetBoneTransform(HumanBodyBones.LeftLowerArm);
        leftHandBone = anim.GetBoneTransform(HumanBodyBones.LeftHand);
        rightUpperArm = anim.GetBoneTransform(HumanBodyBones.RightUpperArm);
        rightLowerArm = anim.GetBoneTransform(HumanBodyBones.RightLowerArm);
        rightHandBone = anim.GetBoneTransform(HumanBodyBones.RightHand);
        HandBoneLeft = leftHandBone;
        HandBoneRight = rightHandBone;
        KnuckleLeft = anim.GetBoneTransform(HumanBodyBones.LeftMiddleProximal);
        KnuckleRight = anim.GetBoneTransform(HumanBodyBones.RightMiddleProximal);
        if (leftUpperArm is not null && leftHandBone is not null)
        {
            upperArmRestScaleL = leftUpperArm.localScale;
            handRestScaleL = leftHandBone.localScale;
        }
        if (rightUpperArm is not null && rightHandBone is not null)
        {
            upperArmRestScaleR = rightUpperArm.localScale;
            handRestScaleR = rightHandBone.localScale;
        }
        armBonesCached = true;
    }

    // Grows the whole arm chain so that the hand reaches the target as held now (never shrinking), while the hand
    // itself grows only by its share; returns the stretch factor in force afterwards.
    float StretchArm(Transform? upper, Transform? lower, Transform? hand, Transform? target, Vector3 upperRest, Vector3 handRest, ref float length, float current)
    {
        if (upper is null || lower is null || hand is null || !EngineObject.Exists(target))
            return current;
        // Measure the arm as modelled: an earlier stretch must not compound into this one.
        upper.localScale = upperRest;
        hand.localScale = handRest;
        length = Vector3.Distance(upper.position, lower.position) + Vector3.Distance(lower.position, hand.position);
        if (length <= 0.05f)
            return current;
        float g = Mathf.Clamp(Vector3.Distance(upper.position, target!.position) / length, 1f, maxArmStretch);
        upper.localScale = upperRest * g;
        float q = Mathf.Clamp01(handStretchShare);
        hand.localScale = handRest * (((g - 1f) * q + 1f) / g);
        return g;
    }

    void UpdateTrackerLiveness()
    {
        if (trackerFrozenTimeout > 0f)
        {
            float now = Time.unscaledTime;
            if (EngineObject.Exists(leftTracker))
            {
                Vector3 p = leftTracker!.localPosition;
                if (!trackerSampled || Vector3.DistanceSquared(p, lastTrackerPosL) > 1e-10f)
                {
                    lastTrackerPosL = p;
                    lastTrackerMoveTimeL = now;
                }
            }
            if (EngineObject.Exists(rightTracker))
            {
                Vector3 p = rightTracker!.localPosition;
                if (!trackerSampled || Vector3.DistanceSquared(p, lastTrackerPosR) > 1e-10f)
                {
                    lastTrackerPosR = p;
                    lastTrackerMoveTimeR = now;
                }
            }
            trackerSampled = true;
        }
        trackersLive = AreTrackersLive();
    }

    bool AreTrackersLive()
    {
        bool liveL = true;
        InputAction? posL = leftTrackerPosAct?.action;
        if (posL is not null)
            liveL = posL.bindingCount > 0;
        bool liveR = true;
        InputAction? posR = rightTrackerPosAct?.action;
        if (posR is not null)
            liveR = posR.bindingCount > 0;
        if (trackerFrozenTimeout > 0f && trackerSampled)
        {
            // A tracker whose pose stopped changing has lost tracking, even while its device stays bound.
            float now = Time.unscaledTime;
            if (EngineObject.Exists(leftTracker) && now - lastTrackerMoveTimeL >= trackerFrozenTimeout)
                liveL = false;
            if (EngineObject.Exists(rightTracker) && now - lastTrackerMoveTimeR >= trackerFrozenTimeout)
                liveR = false;
        }
        return liveL && liveR;
    }

    bool QueryFullBodyActive()
    {
        bool active = externalFullBody
            || (EngineObject.Exists(leftTracker) && EngineObject.Exists(rightTracker)
                && (platform == 0 || platform == 2) && trackersLive && trackersHooked);
        IsFullBodyActive = active;
        return active;
    }

    void UpdateElbowHints()
    {
        if (!EngineObject.Exists(animator))
            return;
        if (!hintBonesCached)
        {
            shoulderL = animator!.GetBoneTransform(HumanBodyBones.LeftUpperArm);
            shoulderR = animator.GetBoneTransform(HumanBodyBones.RightUpperArm);
            chestBone = animator.GetBoneTransform(HumanBodyBones.Chest) ?? animator.GetBoneTransform(HumanBodyBones.Spine);
            hintBonesCached = true;
        }
        Vector3 up = transform.up;
        Vector3 right = transform.right;
        if (EngineObject.Exists(handL) && EngineObject.Exists(elbowHintL) && shoulderL is not null)
        {
            Vector3 side = SafeUnit(up * 0.35f - right);
            float d = Mathf.Clamp01(-Vector3.Dot(handL!.up, right));
            PlaceElbowHint(handL, shoulderL, elbowHintL!, ikArmL, side, d, up);
        }
        if (EngineObject.Exists(handR) && EngineObject.Exists(elbowHintR) && shoulderR is not null)
        {
            Vector3 side = SafeUnit(right + up * 0.35f);
            float d = Mathf.Clamp01(Vector3.Dot(handR!.up, right));
            PlaceElbowHint(handR, shoulderR, elbowHintR!, ikArmR, side, d, up);
        }
    }

    // A stretched, low, unrolled arm hangs its elbow straight down; a bent, raised or rolled one swings it out.
    void PlaceElbowHint(Transform hand, Transform shoulder, Transform hint, TwoBoneIKConstraint? ik, Vector3 side, float roll, Vector3 up)
    {
        Transform reference = chestBone ?? shoulder;
        float a = Mathf.Clamp01((Vector3.Distance(hand.position, reference.position) - 0.15f) / 0.35f);
        float c = Mathf.Clamp01((hand.position.Y - shoulder.position.Y + 0.2f) * 2f);
        float e = Mathf.Clamp01((1f - a) * 0.9f + roll * 0.45f + c * 0.25f);
        Vector3 dir = SafeUnit(-up + (side + up) * e);
        hint.position = shoulder.position + dir * ElbowHintDistance;
        if (EngineObject.Exists(ik))
            ik!.data.hintWeight = Mathf.Clamp01(MathF.Max(1f - a, 0.6f * e)) * 0.7f + 0.3f;
    }

    static Vector3 SafeUnit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        Animator? anim = animator;
        if (!EngineObject.Exists(anim))
            return;
        Vector2 s = ReadStick(moveAct);
        bool fullBody = QueryFullBodyActive();
        float target = s.Length() > StickDeadzone || !fullBody || isKicking || isJumping ? 0f : 1f;
        footIkWeight = Mathf.MoveTowards(footIkWeight, target, FootIkRate * Time.deltaTime);

        if (!fullBody)
        {
            if (heightOffset < PlantStartOffset && !isKicking && !isJumping)
            {
                float w = Mathf.Clamp01(heightOffset / PlantFullOffset);
                float floor = (RigRoot() ?? transform).position.Y + footPlantHeight;
                PlantFoot(anim!, AvatarIKGoal.LeftFoot, HumanBodyBones.LeftFoot, w, floor);
                PlantFoot(anim!, AvatarIKGoal.RightFoot, HumanBodyBones.RightFoot, w, floor);
            }
            else
            {
                anim!.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0f);
                anim.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0f);
            }
            return;
        }

        // A leg rig, when there is one, drives the feet itself.
        if (EngineObject.Exists(leftTracker) && EngineObject.Exists(rightTracker) && !EngineObject.Exists(legRig))
        {
            FootOnTracker(anim!, AvatarIKGoal.LeftFoot, leftTracker!, footOffsetL, footRotOffsetL);
            FootOnTracker(anim!, AvatarIKGoal.RightFoot, rightTracker!, footOffsetR, footRotOffsetR);
        }
        else
        {
            anim!.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0f);
            anim.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0f);
        }
    }

    static void PlantFoot(Animator anim, AvatarIKGoal goal, HumanBodyBones bone, float weight, float floorY)
    {
        anim.SetIKPositionWeight(goal, weight);
        Transform? foot = anim.GetBoneTransform(bone);
        if (foot is not null)
        {
            Vector3 p = foot.position;
            anim.SetIKPosition(goal, new Vector3(p.X, floorY, p.Z));
        }
    }

    void FootOnTracker(Animator anim, AvatarIKGoal goal, Transform tracker, Vector3 offset, Quaternion rotOffset)
    {
        anim.SetIKPositionWeight(goal, footIkWeight);
        anim.SetIKRotationWeight(goal, footIkWeight);
        if (footIkWeight <= 0.01f)
            return;
        anim.SetIKPosition(goal, tracker.TransformPoint(offset));
        anim.SetIKRotation(goal, tracker.rotation * rotOffset);
    }
}
