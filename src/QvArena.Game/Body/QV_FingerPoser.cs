/*
 * Poses both hands' finger bones from controller input, in two stages. Start looks up the bones of
 * a humanoid Animator, records their local rotations and derives one curl axis per finger, then
 * sets isReady. From then on, each LateUpdate reads grip and trigger for both hands, eases the
 * stored curl amounts toward them and writes every found joint as its rest rotation times a bend.
 * The bone, rest, axis and curl arrays share one finger order, thumb 0 to little 4, so an index
 * means the same finger in all of them.
 */
using QvArena.Engine.XR;

namespace QvArena.Game;

// Closes the avatar's hands as the player squeezes the controllers: the thumb and index follow the trigger, the
// other three fingers the grip. It runs after the animation and the IK rigs, so the curl replaces the animated
// finger pose. Curl axes are worked out once from the model's rest pose; the invert flags fix models where that
// guess bends the fingers backwards.
public class QV_FingerPoser : Behaviour
{
    const int Fingers = 5;
    const int Joints = 3;
    const int Thumb = 0;
    const int Index = 1;
    const int Little = 4;

    /// <summary>
    /// Scratch list shared by all instances and refilled for each hand, so its contents only hold
    /// until the next ReadGripTrigger call.
    /// </summary>
    static readonly List<InputDevice> devices = new();

    public Animator? anim;
    public float maxCurl = 70f;
    public float lerpSpeed = 14f;
    public float thumbCurlScale = 0.25f;
    /// <summary>
    /// The four invert flags are read only while Start computes the axes, so changing them later
    /// has no effect. maxCurl, lerpSpeed and thumbCurlScale are read every frame and can be tuned
    /// live.
    /// </summary>
    public bool invertLeft;
    public bool invertRight;
    public bool thumbInvertLeft;
    public bool thumbInvertRight;
    /// <summary>
    /// Indexed by finger, then by joint from proximal to distal. An entry is null where the model
    /// lacks that bone, and later steps skip it.
    /// </summary>
    public Transform?[][] leftFingerBones = Array.Empty<Transform?[]>();
    public Transform?[][] rightFingerBones = Array.Empty<Transform?[]>();
    public Quaternion[][] leftRestRotations = Array.Empty<Quaternion[]>();
    public Quaternion[][] rightRestRotations = Array.Empty<Quaternion[]>();
    /// <summary>
    /// Axes are in the local space of each finger's proximal bone, so they stay valid however the
    /// hand moves.
    /// </summary>
    public Vector3[] leftCurlAxes = new Vector3[Fingers];
    public Vector3[] rightCurlAxes = new Vector3[Fingers];
    /// <summary>
    /// Smoothed squeeze per finger, from 0 for open to 1 for full curl, carried from frame to
    /// frame.
    /// </summary>
    public float[] leftCurls = new float[Fingers];
    public float[] rightCurls = new float[Fingers];
    public bool isReady;

    protected override void Start()
    {
        if (!EngineObject.Exists(anim))
            anim = GetComponent<Animator>();
        // Finger bones can only be looked up on a humanoid rig. Without one the component disables
        // itself and isReady stays false.
        if (!EngineObject.Exists(anim) || !anim!.isHuman)
        {
            enabled = false;
            return;
        }

        leftFingerBones = new Transform?[Fingers][];
        rightFingerBones = new Transform?[Fingers][];
        leftRestRotations = new Quaternion[Fingers][];
        rightRestRotations = new Quaternion[Fingers][];
        for (int f = 0; f < Fingers; f++)
        {
            // Relies on the enum listing three joints per finger in the order thumb, index,
            // middle, ring, little. For f = 4 the offset is 12, which lands on the little finger's
            // proximal bone.
            HumanBodyBones left = HumanBodyBones.LeftThumbProximal + f * Joints;
            HumanBodyBones right = HumanBodyBones.RightThumbProximal + f * Joints;
            leftFingerBones[f] = GetFingerBones(left, left + 1, left + 2);
            rightFingerBones[f] = GetFingerBones(right, right + 1, right + 2);
            // Must happen before the first ApplyCurls, which overwrites these same rotations.
            leftRestRotations[f] = CaptureRestRotations(leftFingerBones[f]);
            rightRestRotations[f] = CaptureRestRotations(rightFingerBones[f]);
        }

        ComputeCurlAxes(leftFingerBones, anim.GetBoneTransform(HumanBodyBones.LeftHand), leftCurlAxes, true);
        ComputeCurlAxes(rightFingerBones, anim.GetBoneTransform(HumanBodyBones.RightHand), rightCurlAxes, false);
        isReady = true;
    }

    Transform?[] GetFingerBones(HumanBodyBones proximal, HumanBodyBones intermediate, HumanBodyBones distal)
        => new[] { anim!.GetBoneTransform(proximal), anim.GetBoneTransform(intermediate), anim.GetBoneTransform(distal) };

    static Quaternion[] CaptureRestRotations(Transform?[] bones)
    {
        var rest = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            rest[i] = bones[i] is null ? Quaternion.Identity : bones[i]!.localRotation;
        return rest;
    }

    void ComputeCurlAxes(Transform?[][] bones, Transform? hand, Vector3[] axes, bool leftSide)
    {
        Transform? indexRoot = bones[Index][0];
        Transform? littleRoot = bones[Little][0];
        Vector3 across = Vector3.right;
        // Needs the two knuckles more than 0.0001 units apart (squared, 1e-8), otherwise the
        // direction is meaningless and the world right axis stands in.
        if (indexRoot is not null && littleRoot is not null && Vector3.DistanceSquared(littleRoot.position, indexRoot.position) > 1e-8f)
            across = Unit(littleRoot.position - indexRoot.position);

        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int f = Index; f <= Little; f++)
        {
            if (bones[f][0] is { } root)
            {
                sum += root.position;
                count++;
            }
        }
        // The hand position is used only when no finger root exists; it can then still serve as
        // the thumb's reference point.
        Vector3 knuckles = count > 0 ? sum / count : hand?.position ?? Vector3.Zero;

        // Which way about the knuckle line bends the fingers toward the palm: try a turn and see whether the
        // finger ends move away from the knuckle centre.
        float s = 0f;
        Quaternion turn = Quaternion.AngleAxis(45f, across);
        for (int f = Index; f <= Little; f++)
        {
            Transform? root = bones[f][0];
            Transform? tip = bones[f][Joints - 1];
            if (root is null || tip is null)
                continue;
            Vector3 d = tip.position - root.position;
            if (d.LengthSquared() < 1e-8f)
                continue;
            Vector3 r = root.position;
            // Adds up how far each fingertip's distance to the knuckle centre changes under the
            // trial turn. A tip going from 0.08 to 0.07 adds -0.01; a total of zero or less keeps
            // the axis as it is, a positive one flips it.
            s += Vector3.Distance(r + Vector3.Transform(d, turn), knuckles) - Vector3.Distance(r + d, knuckles);
        }
        Vector3 baseAxis = s > 0f ? -across : across;
        // The left hand mirrors the right, so the same turn bends it the other way.
        if (leftSide)
            baseAxis = -baseAxis;

        for (int f = 0; f < Fingers; f++)
        {
            Transform? root = bones[f][0];
            Transform? tip = bones[f][Joints - 1];
            if (root is null)
            {
                axes[f] = Vector3.right;
                continue;
            }
            if (f == Thumb && tip is not null)
            {
                // The thumb closes across the palm, about the normal of the plane it spans with the index finger.
                Transform? indexMid = bones[Index][1];
                Vector3 toward = indexMid is not null ? indexMid.position : indexRoot is not null ? indexRoot.position : knuckles;
                Vector3 n = Vector3.Cross(tip.position - root.position, toward - root.position);
                // The cross product vanishes when the thumb points straight at the reference
                // point, so the shared finger axis is used instead.
                axes[f] = n.LengthSquared() > 1e-8f
                    ? Unit(root.InverseTransformDirection(Unit(n)))
                    : Unit(root.InverseTransformDirection(baseAxis));
                continue;
            }
            axes[f] = Unit(root.InverseTransformDirection(baseAxis));
        }

        // The thumb is left out because its axis is derived separately and has its own flag.
        if (leftSide ? invertLeft : invertRight)
        {
            for (int f = Index; f <= Little; f++)
                axes[f] = -axes[f];
        }
        if (leftSide ? thumbInvertLeft : thumbInvertRight)
            axes[Thumb] = -axes[Thumb];
    }

    static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (!isReady)
            return;
        // Real time, so that the hands keep answering the controllers during pause and slow motion.
        float t = Mathf.Clamp01(Time.unscaledDeltaTime * lerpSpeed);
        ReadGripTrigger(true, out float gripL, out float triggerL);
        ReadGripTrigger(false, out float gripR, out float triggerR);
        Follow(leftCurls, gripL, triggerL, t);
        Follow(rightCurls, gripR, triggerR, t);
        ApplyCurls(leftFingerBones, leftRestRotations, leftCurls, leftCurlAxes);
        ApplyCurls(rightFingerBones, rightRestRotations, rightCurls, rightCurlAxes);
    }

    static void Follow(float[] curls, float grip, float trigger, float t)
    {
        for (int f = 0; f < Fingers; f++)
        {
            float target = f <= Index ? trigger : grip;
            // Closes a fraction t of the remaining gap. With t = 0.2 and a full squeeze, a curl
            // goes 0, 0.2, 0.36 and so on.
            curls[f] += (target - curls[f]) * t;
        }
    }

    static void ReadGripTrigger(bool left, out float grip, out float trigger)
    {
        // With no matching device, both values stay zero and the hand eases open.
        grip = 0f;
        trigger = 0f;
        InputDeviceCharacteristics wanted = (left ? InputDeviceCharacteristics.Left : InputDeviceCharacteristics.Right)
            | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller;
        InputDevices.GetDevicesWithCharacteristics(wanted, devices);
        // With two controllers in one hand, the harder squeeze counts.
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i].TryGetFeatureValue(CommonUsages.grip, out float g))
                grip = MathF.Max(grip, g);
            if (devices[i].TryGetFeatureValue(CommonUsages.trigger, out float tr))
                trigger = MathF.Max(trigger, tr);
        }
    }

    void ApplyCurls(Transform?[][] bones, Quaternion[][] rest, float[] curls, Vector3[] axes)
    {
        if (bones.Length < Fingers)
            return;
        for (int f = 0; f < Fingers; f++)
        {
            float scale = f == Thumb ? thumbCurlScale : 1f;
            // The angle applies per joint, not per finger. At the defaults a full squeeze bends
            // each finger joint 70 degrees and each thumb joint 17.5.
            float angle = maxCurl * scale * Mathf.Clamp01(curls[f]);
            Quaternion bend = Quaternion.AngleAxis(angle, axes[f]);
            for (int j = 0; j < Joints; j++)
            {
                Transform? bone = bones[f][j];
                if (bone is not null)
                    bone.localRotation = rest[f][j] * bend;
            }
        }
    }
}
