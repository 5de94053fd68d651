/*
 * Moves the two ankle targets onto the tracked body's ankle joints, places knee hints and foot
 * rotations to match, and reports through externalFullBody whether that worked. LateUpdate looks
 * for the joints, runs the drift timer and calls Track, which also smooths the joint speeds that
 * the kick boost and the calibration check read. The targets, hips, foot bones and leg lengths
 * have to be handed over first; without both targets and both sources nothing is tracked.
 * Calibration asks AreFeetReadyForCalibration before it measures and calls MeasureFootYOffsets
 * once the avatar has its new size. While driftResetting is set, Track is skipped.
 */
namespace QvArena.Game;

// Drives the avatar's feet from the ankle joints of the body-tracking avatar, and tells the locomotion whether the
// tracked body is in force. Every so often it switches the tracked avatar off for a frame and on again, which clears
// the drift its joints build up. Runs after the frame's animation, like the VIVE foot tracking, with the same leg
// geometry but no filtering.
public class QV_PicoFBT : Behaviour
{
    const float MaxFootOffset = 0.3f;
    const float CalibStillSpeed = 0.6f;

    /// <summary>
    /// Tokens must be lower case: FindIn lowers the object's name and then compares ordinally, so a
    /// capital here would never match.
    /// </summary>
    static readonly string[] leftSideTokens = { "left", "l_", "_l" };
    static readonly string[] rightSideTokens = { "right", "r_", "_r" };
    static readonly string[] ankleTokens = { "foot", "ankle" };

    public Transform? picoAvatarRoot;
    public Transform? leftAnkleSource;
    public Transform? rightAnkleSource;
    public Transform? leftAnkleTarget;
    public Transform? rightAnkleTarget;
    public QV_PlayerLocomotion? locomotion;
    /// <summary>
    /// World Y that both joints must lie above; at or below it Track gives up the frame.
    /// </summary>
    public float minConfidenceHeight = -5f;
    public Vector3 footPosOffset = Vector3.Zero;
    public bool footFloorClamp = true;
    public float footFloorMargin = 0.02f;
    public bool footRotFromTracker;
    public bool kneeHintDynamic = true;
    public float kneeLiftBias = 1f;
    public bool footFlatToGround;
    public float kickBoostMinSpeed = 2f;
    public float kickLiftBoostCm = 2f;
    public float kickExtendFactor = 0.95f;
    public Transform? leftKneeHint;
    public Transform? rightKneeHint;
    public Transform? leftHip;
    public Transform? rightHip;
    public Transform? avatarRoot;
    public float kneeHintDistance = 0.4f;
    public Transform? leftFootBone;
    public Transform? rightFootBone;
    public Quaternion footFlatBiasL = Quaternion.Identity;
    public Quaternion footFlatBiasR = Quaternion.Identity;
    /// <summary>
    /// Leg lengths as they are at avatar scale one; Track multiplies them by the current scale
    /// before use.
    /// </summary>
    public float legLengthL;
    public float legLengthR;
    Vector3 lastLeftSourcePos;
    Vector3 lastRightSourcePos;
    float leftSourceSpeed;
    float rightSourceSpeed;
    bool speedPrimed;
    public float autoFootYOffsetL;
    public float autoFootYOffsetR;
    public Vector3 footRotOffsetEuler = Vector3.Zero;
    /// <summary>
    /// Seconds of unscaled time between two drift resets; zero or less turns the resets off.
    /// </summary>
    public float driftResetInterval = 90f;
    float driftTimer;
    bool driftResetting;
    bool sourcesSearched;

    // Made in the wake and never copied: the sequence restarts every interval without allocating.
    [NonSerialized] Sequence? driftReset;

    // Read-only views of the run-time state for the tests.
    internal float LeftSourceSpeed => leftSourceSpeed;
    internal bool DriftResetting => driftResetting;

    protected override void Awake() => driftReset = DriftResetSequence();

    // The body-tracking avatar off for one frame and on for the next, with foot tracking held until it is back.
    Sequence DriftResetSequence() => new Sequence(this)
        .Do(BeginDriftReset)
        .NextFrame()
        .Do(() => SetAvatarActive(true))
        .NextFrame()
        .Do(() => driftResetting = false);

    void BeginDriftReset()
    {
        // Raised before the avatar is switched off, so that LateUpdate stops tracking for the
        // whole sequence and the timer stands still; the last step of the sequence lowers it
        // again.
        driftResetting = true;
        if (Exists(locomotion))
            locomotion!.externalFullBody = false;
        SetAvatarActive(false);
    }

    void SetAvatarActive(bool on)
    {
        if (Exists(picoAvatarRoot))
            picoAvatarRoot!.gameObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        if (!Exists(locomotion))
            locomotion = FindObjectOfType<QV_PlayerLocomotion>();
        // Turns a reference that fails Exists into a plain null, so the null tests below and in
        // Track cover both cases.
        QV_PlayerLocomotion? loco = Exists(locomotion) ? locomotion : null;
        FindAnkleSources();

        // Without a locomotion there is no platform to ask, so the body is taken as the one in use.
        bool active = loco is null || loco.platform == 3;
        bool tracking = false;
        if (active)
        {
            // The timer advances only while this body is in use and its root exists, so time spent
            // on another platform does not count towards the interval.
            if (driftResetInterval > 0f && Exists(picoAvatarRoot) && !driftResetting)
            {
                driftTimer += Time.unscaledDeltaTime;
                if (driftTimer >= driftResetInterval)
                {
                    driftTimer = 0f;
                    DriftResetRoutine();
                }
            }
            if (Exists(leftAnkleSource) && Exists(rightAnkleSource) && Exists(leftAnkleTarget) && Exists(rightAnkleTarget) && !driftResetting)
                tracking = Track(loco);
        }
        // Written on each pass, false included: when the joints are lost, the platform changes or
        // a reset runs, the locomotion stops treating the body as tracked in that same pass.
        if (loco is not null)
            loco.externalFullBody = active && tracking;
    }

    bool Track(QV_PlayerLocomotion? loco)
    {
        Transform srcL = leftAnkleSource!;
        Transform srcR = rightAnkleSource!;
        if (!srcL.gameObject.activeInHierarchy || !srcR.gameObject.activeInHierarchy)
            return false;
        Vector3 posL = srcL.position;
        Vector3 posR = srcR.position;
        // Written as a negated greater-than so that a NaN height fails as well. One bad joint
        // rejects both feet, and nothing has been moved or sampled yet at this point.
        if (!(posL.Y > minConfidenceHeight) || !(posR.Y > minConfidenceHeight))
            return false;

        // The lower bound keeps the speed division finite when no time has passed.
        float dt = MathF.Max(Time.unscaledDeltaTime, 0.0001f);
        // The first sample is compared with itself and gives speed zero; otherwise the distance
        // from the world origin would count as one huge step.
        if (!speedPrimed)
        {
            lastLeftSourcePos = posL;
            lastRightSourcePos = posR;
            speedPrimed = true;
        }
        // Closes half the gap to the newest speed on each pass: a joint that starts moving at a
        // steady 2 m/s reads 1, then 1.5, then 1.75. A single jittery frame therefore counts only
        // half.
        leftSourceSpeed += (Vector3.Distance(posL, lastLeftSourcePos) / dt - leftSourceSpeed) * 0.5f;
        rightSourceSpeed += (Vector3.Distance(posR, lastRightSourcePos) / dt - rightSourceSpeed) * 0.5f;
        lastLeftSourcePos = posL;
        lastRightSourcePos = posR;

        // Calibration scales the locomotion's own transform evenly, so one axis is enough; the
        // avatar root stands in when there is no locomotion.
        float scale = loco is not null ? loco.transform.localScale.Y : Exists(avatarRoot) ? avatarRoot!.localScale.Y : 1f;
        scale = MathF.Max(0.0001f, scale);
        PlaceAnkleTarget(srcL, leftAnkleTarget!, autoFootYOffsetL, leftHip, legLengthL * scale, leftSourceSpeed);
        PlaceAnkleTarget(srcR, rightAnkleTarget!, autoFootYOffsetR, rightHip, legLengthR * scale, rightSourceSpeed);

        // Must follow PlaceAnkleTarget, because the hint is worked out from the ankle target just
        // written for this frame.
        QV_FootLegGeometry.PlaceKneeHint(leftHip, leftAnkleTarget, leftKneeHint, avatarRoot, kneeHintDynamic, kneeLiftBias, kneeHintDistance);
        QV_FootLegGeometry.PlaceKneeHint(rightHip, rightAnkleTarget, rightKneeHint, avatarRoot, kneeHintDynamic, kneeLiftBias, kneeHintDistance);

        // The feet are turned to suit the leg only while the leg rig carries more than half its
        // weight, and not when the rotation comes from the tracker, which this would overwrite.
        if (loco is not null && Exists(loco.legRig) && loco.legRig!.weight > 0.5f && !footRotFromTracker)
        {
            if (footFlatToGround)
            {
                QV_FootLegGeometry.AlignFootFlat(leftHip, leftAnkleTarget, leftFootBone, footFlatBiasL, avatarRoot);
                QV_FootLegGeometry.AlignFootFlat(rightHip, rightAnkleTarget, rightFootBone, footFlatBiasR, avatarRoot);
            }
            else
            {
                QV_FootLegGeometry.AlignFootToLegPlain(leftHip, leftAnkleTarget, leftFootBone, footFlatBiasL, avatarRoot);
                QV_FootLegGeometry.AlignFootToLegPlain(rightHip, rightAnkleTarget, rightFootBone, footFlatBiasR, avatarRoot);
            }
        }
        return true;
    }

    public void MeasureFootYOffsets()
    {
        // Needs the avatar at its final size, since the foot bone's height changes with scale; the
        // calibration calls this right after setting the scale.
        MeasureFootYOffset(leftFootBone, leftAnkleSource, ref autoFootYOffsetL);
        MeasureFootYOffset(rightFootBone, rightAnkleSource, ref autoFootYOffsetR);
    }

    public bool AreFeetReadyForCalibration(float maxHeight)
    {
        // A missing or inactive joint answers true, so an absent body does not hold up a
        // calibration that other foot tracking may still judge.
        if (!Exists(leftAnkleSource) || !Exists(rightAnkleSource)
            || !leftAnkleSource!.gameObject.activeInHierarchy || !rightAnkleSource!.gameObject.activeInHierarchy)
            return true;
        // One floor for both feet: the body's joints share their tracking origin.
        float floor = QV_FootLegGeometry.FloorHeight(leftAnkleSource);
        // Both feet must be low and slow together. With a limit of 0.25 and the floor at 0, ankles
        // at 0.1 and 0.12 pass, while one lifted to 0.3 refuses. The speeds are the smoothed ones
        // from Track, so a foot that has just stopped needs a few frames to settle.
        return leftAnkleSource.position.Y - floor < maxHeight
            && rightAnkleSource.position.Y - floor < maxHeight
            && leftSourceSpeed < CalibStillSpeed
            && rightSourceSpeed < CalibStillSpeed;
    }

    void FindAnkleSources()
    {
        // The hierarchy is walked once only, so picoAvatarRoot has to be set before the first
        // LateUpdate for the name search to work. Sources that were assigned beforehand are kept.
        if (sourcesSearched)
            return;
        sourcesSearched = true;
        if (!Exists(picoAvatarRoot))
            return;
        if (!Exists(leftAnkleSource))
            leftAnkleSource = FindBoneByName(leftSideTokens, ankleTokens);
        if (!Exists(rightAnkleSource))
            rightAnkleSource = FindBoneByName(rightSideTokens, ankleTokens);
    }

    // Depth first, each object before its children, inactive ones included; toes and end markers are not ankles.
    Transform? FindBoneByName(string[] sideTokens, string[] partTokens) =>
        Exists(picoAvatarRoot) ? FindIn(picoAvatarRoot!, sideTokens, partTokens) : null;

    static Transform? FindIn(Transform node, string[] sideTokens, string[] partTokens)
    {
        string name = node.name.ToLowerInvariant();
        // A name needs one side token and one part token: "Left_Ankle" matches through "left" and
        // "ankle", while "Left_Foot_End" is passed over. The children of a node passed over are
        // still searched.
        if (!name.Contains("toe") && !name.Contains("end") && ContainsAny(name, sideTokens) && ContainsAny(name, partTokens))
            return node;
        for (int i = 0; i < node.childCount; i++)
        {
            Transform? found = FindIn(node.GetChild(i), sideTokens, partTokens);
            if (found is not null)
                return found;
        }
        return null;
    }

    static bool ContainsAny(string name, string[] tokens)
    {
        for (int i = 0; i < tokens.Length; i++)
        {
            if (name.Contains(tokens[i], StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    void PlaceAnkleTarget(Transform source, Transform target, float footOffset, Transform? hip, float legLength, float speed)
    {
        Transform? parent = source.parent;
        // The offset is turned and scaled by the joint's parent, not by the joint, so a rolling
        // ankle does not swing it around.
        Vector3 p = source.position + (Exists(parent) ? parent!.TransformVector(footPosOffset) : footPosOffset);
        p.Y += footOffset;
        p = QV_FootLegGeometry.KickBoost(p, hip, legLength, speed, kickBoostMinSpeed, kickLiftBoostCm, kickExtendFactor);
        // The clamp comes after the offsets and the kick boost, so that it judges the final height
        // and none of them is added on top of it.
        p = QV_FootLegGeometry.FloorClamp(p, QV_FootLegGeometry.FloorHeight(source), footFloorClamp, footFloorMargin);
        QV_FootLegGeometry.WriteTarget(target, source, p, footRotFromTracker, footRotOffsetEuler);
    }

    static void MeasureFootYOffset(Transform? footBone, Transform? source, ref float offset)
    {
        if (!Exists(footBone) || !Exists(source) || !source!.gameObject.activeInHierarchy)
            return;
        // World height from joint up to foot bone: a bone at 0.12 over a joint at 0.08 gives
        // +0.04, which PlaceAnkleTarget later adds to the joint's height. A gap of 0.3 or more is
        // taken for a bad reading and the previous offset stays.
        float o = footBone!.position.Y - source.position.Y;
        if (MathF.Abs(o) < MaxFootOffset)
            offset = o;
    }

    /// <summary>
    /// Restarts the one stored sequence, and builds it here only if the wake has not done so.
    /// </summary>
    void DriftResetRoutine() => (driftReset ??= DriftResetSequence()).Start();
}
