/*
 * Decides whether the player's feet are tracked and sets the animator's foot goals to suit. A
 * calibration stores where both trackers rest and arms DetectHook, which counts them as worn once
 * both have moved away from there; UpdateTrackerLiveness judges whether they still deliver poses.
 * QueryFullBodyActive joins these with externalFullBody, which the foot-tracking components set,
 * and OnAnimatorIK acts on the answer. Tracked feet follow their trackers through the offsets from
 * CaptureFootOffsets unless a leg rig exists; untracked feet are planted on the floor in a crouch
 * and otherwise left to the animation.
 */
using QvArena.Engine.Input;

namespace QvArena.Game;

// The feet: foot trackers found worn and live, feet placed on them, and feet planted on the floor in a crouch.
public partial class QV_PlayerLocomotion
{
    /// <summary>
    /// Weight per second: a full fade takes 0.2 seconds.
    /// </summary>
    const float FootIkRate = 5f;
    const float PlantStartOffset = -0.04f;
    const float PlantFullOffset = -0.15f;

    public Transform? leftTracker;
    public Transform? rightTracker;
    public InputActionReference? leftTrackerPosAct;
    public InputActionReference? rightTrackerPosAct;
    public Rig? legRig;
    /// <summary>
    /// Values 0 and 2 use the foot trackers handled here; QV_PicoFBT is active on 3.
    /// </summary>
    public int platform = 1;
    public float fbtMoveThreshold = 0.12f;
    /// <summary>
    /// Greatest horizontal distance from the rig root at which a tracker can count as worn; zero
    /// switches the test off.
    /// </summary>
    public float hookCenterMaxRadius = 0f;
    public float footPlantHeight = 0.1f;
    /// <summary>
    /// Seconds without movement after which a tracker counts as lost; zero leaves only the binding
    /// check.
    /// </summary>
    public float trackerFrozenTimeout = 0f;

    public bool externalFullBody;
    public Vector3 footOffsetL;
    public Vector3 footOffsetR;
    /// <summary>
    /// Rest places in the rig root's local space, so that moving or turning the rig does not look
    /// like a tracker being picked up.
    /// </summary>
    public Vector3 trackerRestL;
    public Vector3 trackerRestR;
    public Quaternion footRotOffsetL = Quaternion.Identity;
    public Quaternion footRotOffsetR = Quaternion.Identity;
    public bool trackersHooked;
    public bool hookDetectArmed;
    public bool hookExternal;
    public float footIkWeight = 1f;
    public bool trackersLive = true;
    public Vector3 lastTrackerPosL;
    public Vector3 lastTrackerPosR;
    public float lastTrackerMoveTimeL;
    public float lastTrackerMoveTimeR;
    public bool trackerSampled;

    // Whether the feet were last found driven by trackers (PICO body, or worn and live foot trackers).
    public static bool IsFullBodyActive { get; private set; }

    /// <summary>
    /// Sets the result directly, skipping the tests in DetectHook; with hookExternal on, DetectHook
    /// stands down and this is the way to mark the trackers as worn.
    /// </summary>
    public void MarkTrackersHooked() => trackersHooked = true;

    public void SetExternalFullBody(bool on) => externalFullBody = on;

    public void SetHookExternal(bool on) => hookExternal = on;

    void DetectHook()
    {
        // Until a calibration has stored the rest places there is nothing to compare with, hence
        // the armed flag.
        if (trackersHooked || hookExternal || !hookDetectArmed)
            return;
        if (!EngineObject.Exists(leftTracker) || !EngineObject.Exists(rightTracker))
            return;
        Transform? root = RigRoot();
        if (root is null)
            return;
        Vector3 l = root.InverseTransformPoint(leftTracker!.position);
        Vector3 r = root.InverseTransformPoint(rightTracker!.position);
        // Both must have moved: with a threshold of 0.12, one tracker moved by 0.3 and the other
        // by 0.05 is not enough.
        if (Vector3.Distance(l, trackerRestL) <= fbtMoveThreshold || Vector3.Distance(r, trackerRestR) <= fbtMoveThreshold)
            return;
        if (hookCenterMaxRadius > 0f)
        {
            // Only X and Z count, so the height of a tracker has no part in this test.
            if (MathF.Sqrt(l.X * l.X + l.Z * l.Z) >= hookCenterMaxRadius || MathF.Sqrt(r.X * r.X + r.Z * r.Z) >= hookCenterMaxRadius)
                return;
        }
        // Two feet cannot share one spot, so trackers within 5 cm of each other are not accepted.
        if (Vector3.Distance(l, r) <= 0.05f)
            return;
        // Trackers lying on the floor or held up high are not on feet.
        if (!(l.Y > -0.2f && l.Y < 0.7f && r.Y > -0.2f && r.Y < 0.7f))
            return;
        // Stays set, wherever the trackers go afterwards, until the next calibration that finds
        // both trackers clears it.
        trackersHooked = true;
    }

    void CaptureFootOffsets()
    {
        if (!EngineObject.Exists(leftTracker) || !EngineObject.Exists(rightTracker))
            return;
        if (!(externalFullBody || platform == 0 || platform == 2))
            return;
        // With a leg rig the offsets would go unused, because OnAnimatorIK then leaves the feet to
        // the rig.
        if (!EngineObject.Exists(animator) || EngineObject.Exists(legRig))
            return;
        // Foot goals are reset at every IK pass and a manual zero-step evaluation runs no IK pass at all, so this
        // shows the animated pose of the feet, which is what the offsets must be measured from.
        animator!.Update(0f);
        Transform? footL = animator.GetBoneTransform(HumanBodyBones.LeftFoot);
        if (footL is not null)
        {
            // Stored in the tracker's own space; FootOnTracker applies the exact inverse, so a
            // tracker held as it was at calibration puts the foot back where the animation had it.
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

    void UpdateTrackerLiveness()
    {
        if (trackerFrozenTimeout > 0f)
        {
            float now = Time.unscaledTime;
            if (EngineObject.Exists(leftTracker))
            {
                Vector3 p = leftTracker!.localPosition;
                // The limit is a squared distance, so 1e-10 means 0.01 mm: the slightest jitter of
                // a live tracker counts as movement. The first pass stamps the time regardless, or
                // the tracker would look frozen since time zero.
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
        // Comes after the stamps above, so a tracker that moved just now is not judged by its old
        // time.
        trackersLive = AreTrackersLive();
    }

    bool AreTrackersLive()
    {
        bool liveL = true;
        InputAction? posL = leftTrackerPosAct?.action;
        // No action at all counts as live; an action that exists but has no binding counts as
        // dead.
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
            // With a timeout of 2, a tracker that last moved at second 10 is dead from second 12
            // on. A missing tracker is not judged here; QueryFullBodyActive asks for both.
            if (EngineObject.Exists(leftTracker) && now - lastTrackerMoveTimeL >= trackerFrozenTimeout)
                liveL = false;
            if (EngineObject.Exists(rightTracker) && now - lastTrackerMoveTimeR >= trackerFrozenTimeout)
                liveR = false;
        }
        return liveL && liveR;
    }

    bool QueryFullBodyActive()
    {
        // An external body needs none of the tracker conditions. The result is also published in
        // the static property, which is therefore only as fresh as the last call.
        bool active = externalFullBody
            || (EngineObject.Exists(leftTracker) && EngineObject.Exists(rightTracker)
                && (platform == 0 || platform == 2) && trackersLive && trackersHooked);
        IsFullBodyActive = active;
        return active;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        Animator? anim = animator;
        if (!EngineObject.Exists(anim))
            return;
        Vector2 s = ReadStick(moveAct);
        bool fullBody = QueryFullBodyActive();
        // Walking, kicking and jumping belong to the animation, so the feet let go of the trackers
        // meanwhile.
        float target = s.Length() > StickDeadzone || !fullBody || isKicking || isJumping ? 0f : 1f;
        // Runs before the untracked branch returns, so the weight sinks to zero there too and the
        // feet ease in, not snap, when tracking comes back.
        footIkWeight = Mathf.MoveTowards(footIkWeight, target, FootIkRate * Time.deltaTime);

        if (!fullBody)
        {
            if (heightOffset < PlantStartOffset && !isKicking && !isJumping)
            {
                // Both offsets are negative in a crouch: -0.075 gives 0.5, and -0.15 or lower
                // gives 1. Planting starts below -0.04, where the weight is already about 0.27.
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
            // Only the height is replaced; X and Z stay with the animated foot, so the stance
            // keeps its width.
            Vector3 p = foot.position;
            anim.SetIKPosition(goal, new Vector3(p.X, floorY, p.Z));
        }
    }

    void FootOnTracker(Animator anim, AvatarIKGoal goal, Transform tracker, Vector3 offset, Quaternion rotOffset)
    {
        anim.SetIKPositionWeight(goal, footIkWeight);
        anim.SetIKRotationWeight(goal, footIkWeight);
        // The weights are set before this test, so a faded foot is really released; only the pose
        // is skipped.
        if (footIkWeight <= 0.01f)
            return;
        anim.SetIKPosition(goal, tracker.TransformPoint(offset));
        anim.SetIKRotation(goal, tracker.rotation * rotOffset);
    }
}
