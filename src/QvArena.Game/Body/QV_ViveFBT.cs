/*
 * Turns the poses of two ankle trackers into leg targets once per frame, in LateUpdate. It first
 * copies its tuning values and the tracked state to the locomotion, then stops unless both
 * trackers are present, active and high enough above the floor. Steps in local space give jump
 * detection and foot speed, world positions are smoothed, and PlaceAnkleTarget makes a target from
 * the result before knee hints and foot rotations follow from it. MeasureFootYOffsets runs
 * separately and stores the per-foot offsets these targets use, while AreFeetReadyForCalibration
 * reads the speeds LateUpdate last filtered.
 */
using QvArena.Engine.Input;

namespace QvArena.Game;

// Drives the avatar's feet from two ankle trackers: hands their tracked state to the locomotion, filters their
// positions (teleport rejection, speed, smoothing) and places the leg rig's ankle targets, knee hints and foot bones.
// Runs after the frame's animation, so the foot rotations it writes are what the frame shows; the targets and hints
// take effect at the next animation pass.
public class QV_ViveFBT : Behaviour
{
    /// <summary>
    /// At or below this hip-to-ankle distance the direction of the leg is too uncertain to shift or
    /// scale the ankle along it.
    /// </summary>
    const float MinLegVector = 0.05f;
    const float MinPlacedHeight = 0.02f;
    const float MaxFootOffset = 0.5f;
    const float CalibStillSpeed = 0.6f;
    /// <summary>
    /// The reach cap applies only to ankles higher than this above the floor, so a foot near the
    /// ground keeps its tracked place even when the leg cannot reach it.
    /// </summary>
    const float CapMinHeight = 0.25f;

    public QV_PlayerLocomotion? locomotion;
    public Transform? leftAnkleSource;
    public Transform? rightAnkleSource;
    public Transform? leftAnkleTarget;
    public Transform? rightAnkleTarget;
    public float minConfidenceHeight = 0.01f;
    public Vector3 footPosOffset = Vector3.Zero;
    public bool footFloorClamp = true;
    public float footFloorMargin = 0.02f;
    public bool footRotFromTracker;
    public Vector3 footRotOffsetEuler = Vector3.Zero;
    public bool kneeHintDynamic = true;
    public float kneeLiftBias = 1f;
    public bool footFlatToGround;
    public bool footHammerLock = true;
    public float fbtMoveThreshold = 0.12f;
    public bool ankleRadialOffset = true;
    public float trackerFrozenTimeout = 2.5f;
    public float hookCenterMaxRadius = 0f;
    public InputActionReference? tLeftIsTrackedAct;
    public InputActionReference? tRightIsTrackedAct;
    /// <summary>
    /// A longer local step within one frame counts as a jump of the tracking, not as movement; zero
    /// or less turns the test off.
    /// </summary>
    public float srcTeleportMax = 0.5f;
    public float srcSmoothTime = 0.05f;
    public float kickBoostMinSpeed = 1.2f;
    public float kickLiftBoostCm = 4f;
    public float kickExtendFactor = 1f;
    public bool extendAssist = true;
    /// <summary>
    /// Start and maximum are fractions of the scaled leg length, clamped to 0..1. The assist begins
    /// at the first and aims for the second, which is also the limit of the reach cap.
    /// </summary>
    public float extendAssistStart = 0.7f;
    public float extendAssistMax = 0.99f;
    public bool extendCap = true;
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
    /// Leg lengths and rest heights are kept without the avatar's scale, which is multiplied in
    /// where they are used. A scaled length of 0.1 or less switches off both the assist and the
    /// cap.
    /// </summary>
    public float legLengthL;
    public float legLengthR;
    /// <summary>
    /// These already include the avatar's scale, so a change of scale calls for a new measurement.
    /// </summary>
    public float autoFootYOffsetL;
    public float autoFootYOffsetR;
    public float restAnkleHeightL;
    public float restAnkleHeightR;
    /// <summary>
    /// Raw positions in the space of the tracker's parent, whereas the smoothed ones below are in
    /// world space; the two must not be mixed.
    /// </summary>
    Vector3 lastLeftLocalPos;
    Vector3 lastRightLocalPos;
    float leftSourceSpeed;
    float rightSourceSpeed;
    bool speedPrimed;
    /// <summary>
    /// Zero until the foot is first aligned, which AlignFootToLeg recognises by the vector's length
    /// as having no side to keep.
    /// </summary>
    Vector3 leftFootSide;
    Vector3 rightFootSide;
    Vector3 smoothedLeftPos;
    Vector3 smoothedRightPos;
    bool smoothingPrimed;
    bool trackedActionsEnabled;

    // Read-only views of the filter state for the tests.
    internal float LeftSourceSpeed => leftSourceSpeed;
    internal float RightSourceSpeed => rightSourceSpeed;
    internal Vector3 SmoothedLeftPos => smoothedLeftPos;

    protected override void LateUpdate()
    {
        if (!Exists(locomotion))
            locomotion = FindObjectOfType<QV_PlayerLocomotion>();
        if (!Exists(locomotion))
            return;
        QV_PlayerLocomotion loco = locomotion!;
        if (loco.platform != 0 && loco.platform != 2)
            return;

        // The values on this component overwrite the locomotion's own, so tuning them over there
        // has no lasting effect while this runs.
        if (loco.fbtMoveThreshold != fbtMoveThreshold)
            loco.fbtMoveThreshold = fbtMoveThreshold;
        if (loco.trackerFrozenTimeout != trackerFrozenTimeout)
            loco.trackerFrozenTimeout = trackerFrozenTimeout;
        if (loco.hookCenterMaxRadius != hookCenterMaxRadius)
            loco.hookCenterMaxRadius = hookCenterMaxRadius;

        // Comes before the source checks, so the hook state stays current even while the ankle
        // sources are missing, inactive or too low.
        UpdateTrackedState();

        if (!Exists(leftAnkleSource))
            leftAnkleSource = loco.leftTracker;
        if (!Exists(rightAnkleSource))
            rightAnkleSource = loco.rightTracker;
        if (!Exists(leftAnkleSource) || !Exists(rightAnkleSource) || !Exists(leftAnkleTarget) || !Exists(rightAnkleTarget))
            return;
        Transform srcL = leftAnkleSource!;
        Transform srcR = rightAnkleSource!;
        if (!srcL.gameObject.activeInHierarchy || !srcR.gameObject.activeInHierarchy)
            return;
        // The negated comparison also turns away a NaN height. One bad tracker holds back both
        // feet, and their targets stay where they were.
        if (!(HeightAboveFloor(srcL) > minConfidenceHeight) || !(HeightAboveFloor(srcR) > minConfidenceHeight))
            return;

        // Unscaled time keeps the foot speed true in slow motion, and the lower bound keeps the
        // divisions below finite.
        float dt = MathF.Max(Time.unscaledDeltaTime, 0.0001f);
        Vector3 localL = srcL.localPosition;
        Vector3 localR = srcR.localPosition;
        // Without this the first step would be measured from zero and could pass for a jump or a
        // fast kick.
        if (!speedPrimed)
        {
            lastLeftLocalPos = localL;
            lastRightLocalPos = localR;
            speedPrimed = true;
        }

        // Local positions, so that the rig moving under the player is neither a teleport nor foot speed.
        float stepL = Vector3.Distance(localL, lastLeftLocalPos);
        float stepR = Vector3.Distance(localR, lastRightLocalPos);
        bool jumpedL = srcTeleportMax > 0f && stepL > srcTeleportMax;
        bool jumpedR = srcTeleportMax > 0f && stepR > srcTeleportMax;
        // Averages the old speed and the new reading in equal parts: from rest, a step of 0.02 in
        // 0.01 s reads as 2, so the speed becomes 1, then 1.5 if the motion goes on. A jump resets
        // it to zero, so that it cannot pass for a kick.
        leftSourceSpeed = jumpedL ? 0f : leftSourceSpeed + (stepL / dt - leftSourceSpeed) * 0.5f;
        rightSourceSpeed = jumpedR ? 0f : rightSourceSpeed + (stepR / dt - rightSourceSpeed) * 0.5f;
        lastLeftLocalPos = localL;
        lastRightLocalPos = localR;

        Vector3 worldL = srcL.position;
        Vector3 worldR = srcR.position;
        if (srcSmoothTime > 0f && smoothingPrimed)
        {
            // The blend depends on elapsed time, so the lag stays alike at different frame rates:
            // with a smoothing time of 0.05 s, a frame of 0.0167 s closes about 28 percent of the
            // gap. After a jump the filter restarts at the new place instead of gliding there.
            float a = Mathf.Clamp01(1f - MathF.Exp(-dt / MathF.Max(srcSmoothTime, 0.0001f)));
            smoothedLeftPos = jumpedL ? worldL : smoothedLeftPos + (worldL - smoothedLeftPos) * a;
            smoothedRightPos = jumpedR ? worldR : smoothedRightPos + (worldR - smoothedRightPos) * a;
        }
        else
        {
            smoothedLeftPos = worldL;
            smoothedRightPos = worldR;
            smoothingPrimed = true;
        }

        float s = AvatarScale(loco);
        // A foot that jumped keeps its old target for this frame. Its last position has already
        // been updated, so if the tracker stays at the new place, the next frame sees a small step
        // and accepts it.
        if (!jumpedL)
            PlaceAnkleTarget(srcL, smoothedLeftPos, leftAnkleTarget!, autoFootYOffsetL, leftHip, legLengthL * s, leftSourceSpeed);
        if (!jumpedR)
            PlaceAnkleTarget(srcR, smoothedRightPos, rightAnkleTarget!, autoFootYOffsetR, rightHip, legLengthR * s, rightSourceSpeed);

        PlaceKneeHint(leftHip, leftAnkleTarget, leftKneeHint);
        PlaceKneeHint(rightHip, rightAnkleTarget, rightKneeHint);

        // These rotations overwrite the animated ones, so they wait until the leg rig has more
        // than half its weight. While the player walks by stick, jumps or kicks, the locomotion
        // fades that weight to zero and the animated feet show.
        if (Exists(loco.legRig) && loco.legRig!.weight > 0.5f && !footRotFromTracker)
        {
            if (footFlatToGround)
            {
                AlignFootFlat(leftHip, leftAnkleTarget, leftFootBone, footFlatBiasL);
                AlignFootFlat(rightHip, rightAnkleTarget, rightFootBone, footFlatBiasR);
            }
            else
            {
                AlignFootToLeg(leftHip, leftAnkleTarget, leftFootBone, footFlatBiasL, true);
                AlignFootToLeg(rightHip, rightAnkleTarget, rightFootBone, footFlatBiasR, false);
            }
        }
    }

    /// <summary>
    /// Takes the trackers' present heights as those of a standing player, so it must be called
    /// while both feet rest on the floor.
    /// </summary>
    public void MeasureFootYOffsets()
    {
        if (!Exists(locomotion))
            locomotion = FindObjectOfType<QV_PlayerLocomotion>();
        if (Exists(locomotion))
        {
            if (!Exists(leftAnkleSource))
                leftAnkleSource = locomotion!.leftTracker;
            if (!Exists(rightAnkleSource))
                rightAnkleSource = locomotion!.rightTracker;
        }
        if (!Exists(leftAnkleSource) || !Exists(rightAnkleSource))
            return;
        float scale = Exists(locomotion) ? AvatarScale(locomotion!) : 1f;
        MeasureFootYOffset(leftAnkleSource, restAnkleHeightL, scale, true);
        MeasureFootYOffset(rightAnkleSource, restAnkleHeightR, scale, false);
    }

    /// <summary>
    /// Answers true when a source is missing or inactive, so that a player without trackers can
    /// calibrate. Otherwise both feet must be below the given height and slower than the still
    /// limit.
    /// </summary>
    public bool AreFeetReadyForCalibration(float maxHeight)
    {
        if (!Exists(leftAnkleSource) || !Exists(rightAnkleSource)
            || !leftAnkleSource!.gameObject.activeInHierarchy || !rightAnkleSource!.gameObject.activeInHierarchy)
            return true;
        float hL = HeightAboveFloor(leftAnkleSource);
        float hR = HeightAboveFloor(rightAnkleSource);
        // Trackers lying at the tracking origin are not worn; they must not hold the calibration back.
        if (hL < MinPlacedHeight && hR < MinPlacedHeight)
            return true;
        return hL < maxHeight && hR < maxHeight && leftSourceSpeed < CalibStillSpeed && rightSourceSpeed < CalibStillSpeed;
    }

    /// <summary>
    /// The tracked actions decide about the hook only when both are set; with one or none,
    /// hookExternal is false. The trackers are marked as hooked on frames where both read as
    /// tracked, and a single lost foot is enough to withhold the mark.
    /// </summary>
    void UpdateTrackedState()
    {
        bool leftSet = tLeftIsTrackedAct is not null && tLeftIsTrackedAct.action is not null;
        bool rightSet = tRightIsTrackedAct is not null && tRightIsTrackedAct.action is not null;
        if (!leftSet && !rightSet)
        {
            if (Exists(locomotion))
                locomotion!.hookExternal = false;
            return;
        }
        if (!trackedActionsEnabled)
        {
            if (leftSet)
                tLeftIsTrackedAct!.action!.Enable();
            if (rightSet)
                tRightIsTrackedAct!.action!.Enable();
            trackedActionsEnabled = true;
        }
        int left = ReadTrackedState(tLeftIsTrackedAct);
        int right = ReadTrackedState(tRightIsTrackedAct);
        if (!Exists(locomotion))
            return;
        if (leftSet != rightSet)
        {
            locomotion!.hookExternal = false;
            return;
        }
        locomotion!.hookExternal = true;
        if (left == 1 && right == 1)
            locomotion.MarkTrackersHooked();
    }

    /// <summary>
    /// Gives 1 for tracked, 0 for untracked, unbound or unreadable, and -1 for no action; the
    /// caller tests for 1, so the other values count alike.
    /// </summary>
    static int ReadTrackedState(InputActionReference? reference)
    {
        InputAction? action = reference?.action;
        if (action is null)
            return -1;
        try
        {
            if (action.bindingCount == 0)
                return 0;
            return action.ReadValue<float>() >= 0.5f ? 1 : 0;
        }
        catch (Exception)
        {
            // A control that cannot be read is as good as untracked.
            return 0;
        }
    }

    void PlaceAnkleTarget(Transform source, Vector3 position, Transform target, float footOffset, Transform? hip, float legLength, float speed)
    {
        Transform? parent = source.parent;
        // The offset is given in the space of the tracker's parent, so it turns with the rig but
        // not with the ankle.
        Vector3 p = position + (Exists(parent) ? parent!.TransformVector(footPosOffset) : footPosOffset);

        bool hasHip = Exists(hip);
        Vector3 h = hasHip ? hip!.position : Vector3.Zero;
        // A positive offset draws the ankle toward the hip. For a leg hanging straight down that
        // is the same as raising it, while for a leg stretched forward it shifts along the leg and
        // keeps its direction. Without a usable hip the ankle is simply raised.
        if (ankleRadialOffset && hasHip && Vector3.Distance(h, p) > MinLegVector)
            p -= QV_FootLegGeometry.Normalize(p - h) * footOffset;
        else
            p.Y += footOffset;

        p = QV_FootLegGeometry.KickBoost(p, hip, legLength, speed, kickBoostMinSpeed, kickLiftBoostCm, kickExtendFactor);

        if (extendAssist && legLength > 0.1f && hasHip)
        {
            float t = Vector3.Distance(h, p);
            float a0 = Mathf.Clamp01(extendAssistStart) * legLength;
            if (t > MinLegVector && t > a0)
            {
                // Eases a nearly straight leg toward full stretch without turning it. With length
                // 0.9, start 0.7 and maximum 0.99, the assist begins at 0.63; a distance of 0.72
                // gives u = 0.09 / 0.162, about 0.56, and grows to about 0.815. The full 0.891 is
                // reached from a distance of 0.792 on.
                float u = Mathf.Clamp01((t - a0) / (MathF.Max(legLength - a0, 0.01f) * 0.6f));
                float w = t + (Mathf.Clamp01(extendAssistMax) * legLength - t) * u;
                if (w > t)
                    p = h + (p - h) / t * w;
            }
        }

        float floor = QV_FootLegGeometry.FloorHeight(source);
        if (extendCap && legLength > 0.1f && hasHip && p.Y - floor > CapMinHeight)
        {
            float c = Mathf.Clamp01(extendAssistMax) * legLength;
            // Measured anew, because the assist may have moved the ankle.
            float t = Vector3.Distance(h, p);
            if (t > c && t > MinLegVector)
                p = h + (p - h) / t * c;
        }

        // The clamp comes last so that it works on the final height, after the offset, boost,
        // assist and cap have each had their say.
        p = QV_FootLegGeometry.FloorClamp(p, floor, footFloorClamp, footFloorMargin);
        QV_FootLegGeometry.WriteTarget(target, source, p, footRotFromTracker, footRotOffsetEuler);
    }

    void PlaceKneeHint(Transform? hip, Transform? ankleTarget, Transform? kneeHint) =>
        QV_FootLegGeometry.PlaceKneeHint(hip, ankleTarget, kneeHint, avatarRoot, kneeHintDynamic, kneeLiftBias, kneeHintDistance);

    void AlignFootFlat(Transform? hip, Transform? ankleTarget, Transform? footBone, Quaternion bias) =>
        QV_FootLegGeometry.AlignFootFlat(hip, ankleTarget, footBone, bias, avatarRoot);

    /// <summary>
    /// Sets the foot at a right angle to the leg, so that it turns with the leg during a kick.
    /// </summary>
    void AlignFootToLeg(Transform? hip, Transform? ankleTarget, Transform? footBone, Quaternion bias, bool isLeft)
    {
        if (!footHammerLock)
        {
            QV_FootLegGeometry.AlignFootToLegPlain(hip, ankleTarget, footBone, bias, avatarRoot);
            return;
        }
        if (!QV_FootLegGeometry.TryLegDirection(hip, ankleTarget, footBone, out Vector3 dir))
            return;
        bool hasRoot = Exists(avatarRoot);
        // A leg that points almost straight down has no steady horizontal heading, so the avatar's
        // facing stands in for it.
        Vector3 fwd = dir.Y >= -0.85f && dir.X * dir.X + dir.Z * dir.Z >= 0.01f
            ? QV_FootLegGeometry.Normalize(new Vector3(dir.X, 0f, dir.Z))
            : hasRoot ? avatarRoot!.forward : Vector3.UnitZ;
        Vector3 side = Vector3.Cross(dir, fwd);
        // A level leg runs parallel to its own flattened heading and their cross product shrinks
        // toward zero; world up then gives the side, and the avatar's right if that fails too.
        if (side.LengthSquared() < 0.09f)
        {
            side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 0.0001f)
                side = hasRoot ? avatarRoot!.right : Vector3.UnitX;
        }
        side = QV_FootLegGeometry.Normalize(side);
        // A raised leg passes through poses where the side axis could flip; keep it on the side it was last frame.
        Vector3 stored = isLeft ? leftFootSide : rightFootSide;
        // Lower legs take the fresh side as it is, which also renews the memory for the next
        // raise.
        if (dir.Y >= -0.3f && stored.LengthSquared() > 0.5f && Vector3.Dot(side, stored) < 0f)
            side = -side;
        if (isLeft)
            leftFootSide = side;
        else
            rightFootSide = side;
        // For a leg straight ahead, (0,0,1), the side is (-1,0,0) and this gives (0,1,0): the toes
        // point up and the sole faces forward.
        Vector3 footFwd = QV_FootLegGeometry.Normalize(Vector3.Cross(side, dir));
        footBone!.rotation = Quaternion.LookRotation(footFwd, -dir) * bias;
    }

    void MeasureFootYOffset(Transform? source, float restAnkleHeight, float scale, bool isLeft)
    {
        if (!(restAnkleHeight > 0.001f) || !Exists(source) || !source!.gameObject.activeInHierarchy)
            return;
        float h = HeightAboveFloor(source);
        if (!(h >= MinPlacedHeight))
            return;
        // With a rest height of 0.09, scale 1.1 and the tracker at 0.12, the offset is 0.099 -
        // 0.12 = -0.021, which moves the ankle down. An offset of 0.5 or more either way is
        // dropped and the earlier value stays.
        float o = restAnkleHeight * scale - h;
        if (!(MathF.Abs(o) < MaxFootOffset))
            return;
        if (isLeft)
            autoFootYOffsetL = o;
        else
            autoFootYOffsetR = o;
    }

    static float HeightAboveFloor(Transform source) => source.position.Y - QV_FootLegGeometry.FloorHeight(source);

    /// <summary>
    /// The lower bound keeps scaled leg lengths from turning zero or negative through the scale.
    /// </summary>
    static float AvatarScale(QV_PlayerLocomotion loco) => MathF.Max(0.0001f, loco.transform.localScale.Y);
}
