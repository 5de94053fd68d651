/*
 * Fits the avatar's arms to the player and steers the elbows. The height calibration calls
 * CacheArmBones once and then StretchArm for each side, after it has resized the avatar, because
 * arm lengths are measured in world space. UpdateElbowHints works separately from that: it caches
 * its own shoulder and chest bones, reads how the hands are held, and lets PlaceElbowHint move
 * each hint and set the pull it has on the arm's IK.
 */
namespace QvArena.Game;

// The arms: stretched to the player's reach at calibration, elbows hinted from where the hands are held.
public partial class QV_PlayerLocomotion
{
    const float ElbowHintDistance = 0.45f;

    /// <summary>
    /// The held hand targets, not the avatar's bones: StretchArm measures the reach to them and the
    /// elbow hints are derived from their pose.
    /// </summary>
    public Transform? handL;
    public Transform? handR;
    public Transform? elbowHintL;
    public Transform? elbowHintR;
    public TwoBoneIKConstraint? ikArmL;
    public TwoBoneIKConstraint? ikArmR;
    public float maxArmStretch = 1.5f;
    public float handStretchShare = 0.5f;

    public Transform? leftUpperArm;
    public Transform? leftLowerArm;
    public Transform? leftHandBone;
    public Transform? rightUpperArm;
    public Transform? rightLowerArm;
    public Transform? rightHandBone;
    public float armLengthL;
    public float armLengthR;
    /// <summary>
    /// Shared by all instances: the locomotion that last cached its arm bones owns these four.
    /// </summary>
    public static Transform? HandBoneLeft;
    public static Transform? HandBoneRight;
    public static Transform? KnuckleLeft;
    public static Transform? KnuckleRight;
    /// <summary>
    /// Local scales before any stretch. They must be captured before the first StretchArm, or a
    /// stretched arm would pass for the modelled one; armBonesCached keeps the calibration from
    /// capturing them again.
    /// </summary>
    public Vector3 upperArmRestScaleL = Vector3.One;
    public Vector3 handRestScaleL = Vector3.One;
    public Vector3 upperArmRestScaleR = Vector3.One;
    public Vector3 handRestScaleR = Vector3.One;
    public float armStretchL = 1f;
    public float armStretchR = 1f;
    public bool armBonesCached;
    public Transform? shoulderL;
    public Transform? shoulderR;
    public Transform? chestBone;
    public bool hintBonesCached;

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
        // With a bone or the target missing the arm is left untouched and the old factor stays in
        // force.
        if (upper is null || lower is null || hand is null || !EngineObject.Exists(target))
            return current;
        // Measure the arm as modelled: an earlier stretch must not compound into this one.
        upper.localScale = upperRest;
        hand.localScale = handRest;
        length = Vector3.Distance(upper.position, lower.position) + Vector3.Distance(lower.position, hand.position);
        if (length <= 0.05f)
            return current;
        // An arm of 0.6 with its target 0.72 away gives 1.2. A nearer target gives 1, and
        // maxArmStretch caps a far one.
        float g = Mathf.Clamp(Vector3.Distance(upper.position, target!.position) / length, 1f, maxArmStretch);
        upper.localScale = upperRest * g;
        float q = Mathf.Clamp01(handStretchShare);
        // The hand inherits the upper arm's growth, so its share is divided by that factor. With g
        // at 1.2 and a share of 0.5 the hand should grow to 1.1, so its local scale becomes 1.1 /
        // 1.2, about 0.92 of rest.
        hand.localScale = handRest * (((g - 1f) * q + 1f) / g);
        return g;
    }

    void UpdateElbowHints()
    {
        if (!EngineObject.Exists(animator))
            return;
        if (!hintBonesCached)
        {
            shoulderL = animator!.GetBoneTransform(HumanBodyBones.LeftUpperArm);
            shoulderR = animator.GetBoneTransform(HumanBodyBones.RightUpperArm);
            // The spine stands in for a missing chest, and PlaceElbowHint falls back to the
            // shoulder if both are missing.
            chestBone = animator.GetBoneTransform(HumanBodyBones.Chest) ?? animator.GetBoneTransform(HumanBodyBones.Spine);
            hintBonesCached = true;
        }
        Vector3 up = transform.up;
        Vector3 right = transform.right;
        if (EngineObject.Exists(handL) && EngineObject.Exists(elbowHintL) && shoulderL is not null)
        {
            // Outwards for the left arm and slightly up; the right arm mirrors the sign of the
            // right axis.
            Vector3 side = SafeUnit(up * 0.35f - right);
            // Roll is how far the hand's up axis points away from the body: 0 when it points up or
            // inwards, 1 when it points straight out.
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
        // Extension runs from 0 with the hand within 0.15 of the chest to 1 at 0.5 and beyond.
        float a = Mathf.Clamp01((Vector3.Distance(hand.position, reference.position) - 0.15f) / 0.35f);
        // Lift runs from 0 with the hand 0.2 below the shoulder to 1 at 0.3 above it; level with
        // the shoulder gives 0.4.
        float c = Mathf.Clamp01((hand.position.Y - shoulder.position.Y + 0.2f) * 2f);
        // An unrolled hand at shoulder height, 0.325 from the chest, has a = 0.5 and c = 0.4, so e
        // = 0.45 + 0.1 = 0.55.
        float e = Mathf.Clamp01((1f - a) * 0.9f + roll * 0.45f + c * 0.25f);
        // The same as blending from straight down to the side direction by e: 0 gives -up, 1 gives
        // side exactly.
        Vector3 dir = SafeUnit(-up + (side + up) * e);
        hint.position = shoulder.position + dir * ElbowHintDistance;
        // The weight never falls below 0.3, so a straight arm keeps some guidance; the example
        // above gives 0.5 * 0.7 + 0.3 = 0.65.
        if (EngineObject.Exists(ik))
            ik!.data.hintWeight = Mathf.Clamp01(MathF.Max(1f - a, 0.6f * e)) * 0.7f + 0.3f;
    }
}
