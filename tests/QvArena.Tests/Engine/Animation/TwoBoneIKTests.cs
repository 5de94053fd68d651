using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Engine.Animation;

/// <summary>The shape of a two-bone solve: reach, bone lengths, the elbow as a hinge, the bend plane and the upper bone's roll.</summary>
public class TwoBoneIKTests : AnimationTest
{
    // The left arm of the T-pose skeleton: 0.28 m upper arm, 0.26 m lower arm, along -x.
    const float Upper = 0.28f, Lower = 0.26f;

    sealed class Arm
    {
        public Transform upper = null!, lower = null!, hand = null!, target = null!, hint = null!;
        public TwoBoneIKConstraint ik = null!;
        public Vector3 Shoulder => upper.position;
    }

    // A state without a clip writes no bone, so what one solve leaves is what the next starts from, as on a rig the IK alone holds.
    static Arm Build()
    {
        Animator animator = Humanoid();
        var controller = new AnimatorController();
        controller.AddState("Idle");
        animator.runtimeAnimatorController = controller;
        var arm = new Arm
        {
            upper = animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!,
            lower = animator.GetBoneTransform(HumanBodyBones.LeftLowerArm)!,
            hand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!,
        };
        var rigObject = new GameObject("ArmRig", animator.transform);
        Rig rig = rigObject.AddComponent<Rig>();
        arm.target = new GameObject("Target", rigObject.transform).transform;
        arm.hint = new GameObject("Hint", rigObject.transform).transform;
        arm.ik = new GameObject("IK", rigObject.transform).AddComponent<TwoBoneIKConstraint>();
        arm.ik.data.root = arm.upper;
        arm.ik.data.mid = arm.lower;
        arm.ik.data.tip = arm.hand;
        arm.ik.data.target = arm.target;
        arm.ik.data.hint = arm.hint;
        arm.ik.data.targetRotationWeight = 0f;
        RigBuilder builder = animator.gameObject.AddComponent<RigBuilder>();
        builder.layers.Add(new RigLayer(rig, true));
        builder.Build();
        return arm;
    }

    /// <summary>A start pose (local Euler angles of the two arm bones), a target and a hint from the shoulder, and the hint's weight.</summary>
    public sealed record Pose(Vector3 upperEuler, Vector3 lowerEuler, Vector3 target, Vector3 hint, float hintWeight);

    // The bent start poses turn the elbow about an axis of its own, not one the solve would pick.
    static readonly Vector3 BentUpper = new(20f, 35f, -40f), BentLower = new(10f, 60f, 25f);

    static readonly Dictionary<string, Pose> Poses = new()
    {
        ["reachable from a bent pose"] = new(BentUpper, BentLower, new(-0.25f, -0.2f, 0.15f), new(-0.2f, -0.3f, -0.2f), 1f),
        ["reachable from a bent pose, light hint"] = new(BentUpper, BentLower, new(-0.2f, -0.25f, 0.2f), new(0.1f, -0.3f, 0.2f), 0.3f),
        ["reachable from a straight pose"] = new(Vector3.Zero, Vector3.Zero, new(-0.3f, -0.2f, 0.1f), new(-0.25f, -0.3f, 0f), 0.3f),
        ["straight onto a target along the arm"] = new(Vector3.Zero, Vector3.Zero, new(-0.54f, 0f, 0f), new(-0.28f, -0.3f, 0f), 1f),
        ["unreachable from a bent pose"] = new(BentUpper, BentLower, new(-0.6f, -0.5f, 0.3f), new(-0.2f, -0.3f, -0.2f), 1f),
        ["unreachable from a straight pose"] = new(Vector3.Zero, Vector3.Zero, new(0.2f, 0.9f, -0.4f), new(0f, 0f, 0.3f), 0.6f),
        ["folded onto a target closer than the bones allow"] = new(BentUpper, BentLower, new(-0.01f, 0f, 0.01f), new(-0.1f, -0.3f, 0f), 1f),
        ["folded onto the shoulder itself"] = new(BentUpper, BentLower, Vector3.Zero, new(-0.1f, -0.3f, 0f), 1f),
        ["hint on the line to the target, bent pose"] = new(BentUpper, BentLower, new(-0.3f, -0.2f, 0.1f), new(-0.15f, -0.1f, 0.05f), 1f),
        ["hint on the line to the target, straight pose"] = new(Vector3.Zero, Vector3.Zero, new(-0.4f, 0f, 0f), new(-0.2f, 0f, 0f), 1f),
    };

    public static TheoryData<string> PoseNames => new(Poses.Keys);

    [Theory]
    [MemberData(nameof(PoseNames))]
    public void A_solve_reaches_keeps_the_bones_bends_as_a_hinge_in_the_hint_plane_and_stays_finite(string name)
    {
        Pose pose = Poses[name];
        Arm arm = Build();
        arm.upper.localRotation = Quaternion.Euler(pose.upperEuler);
        arm.lower.localRotation = Quaternion.Euler(pose.lowerEuler);
        Vector3 a = arm.Shoulder;
        arm.target.position = a + pose.target;
        arm.hint.position = a + pose.hint;
        arm.ik.data.hintWeight = pose.hintWeight;
        Quaternion elbowBefore = arm.lower.localRotation;
        Quaternion handBefore = arm.hand.localRotation;
        Vector3 normalBefore = Normal(arm);
        bool bentBefore = normalBefore != Vector3.Zero;
        Vector3 normalSeenByHandBefore = Vector3.Transform(normalBefore, Quaternion.Inverse(arm.hand.rotation));

        Step();

        Vector3 b = arm.lower.position, c = arm.hand.position;
        foreach (Transform t in new[] { arm.upper, arm.lower, arm.hand })
            Assert.True(Mathf.IsFinite(t.rotation) && float.IsFinite(t.position.X + t.position.Y + t.position.Z), $"{t.name} not finite");
        MathAssert.Close(Upper, Vector3.Distance(a, b), 1e-4f);
        MathAssert.Close(Lower, Vector3.Distance(b, c), 1e-4f);

        // Reach: onto the target, else as far along the line to it as the limb's span allows.
        float distance = pose.target.Length();
        float reach = Math.Clamp(distance, Upper - Lower, Upper + Lower);
        MathAssert.Close(reach, Vector3.Distance(a, c), 1e-3f);
        if (distance > 1e-4f)
            MathAssert.Close(a + pose.target / distance * reach, c, 1e-3f);

        // The elbow turned only about the bend plane's normal as the upper bone sees it: a hinge.
        Vector3 normal = Normal(arm);
        Quaternion elbowTurn = arm.lower.localRotation * Quaternion.Inverse(elbowBefore);
        float turned = Quaternion.Angle(Quaternion.Identity, elbowTurn);
        if (turned > 0.05f && normal != Vector3.Zero)
        {
            Vector3 axis = Vector3.Normalize(new Vector3(elbowTurn.X, elbowTurn.Y, elbowTurn.Z));
            Vector3 normalSeenByUpper = Vector3.Transform(normal, Quaternion.Inverse(arm.upper.rotation));
            float offAxis = Vector3.Angle(axis, normalSeenByUpper);
            Assert.True(Math.Min(offAxis, 180f - offAxis) < 0.5f, $"elbow turned {offAxis} degrees off its hinge");
        }

        // With rotation weight 0 the hand rides on the forearm and, through the hinge, takes no twist from it.
        MathAssert.SameRotation(handBefore, arm.hand.localRotation, 1e-2f);
        if (bentBefore && normal != Vector3.Zero)
        {
            Vector3 normalSeenByHand = Vector3.Transform(normal, Quaternion.Inverse(arm.hand.rotation));
            Assert.True(Math.Abs(Vector3.Dot(normalSeenByHand, normalSeenByHandBefore)) > 0.9999f, $"hand twisted: {normalSeenByHandBefore} -> {normalSeenByHand}");
        }

        // A full-weight hint, or any hint on a straight limb, puts the elbow on the hint's side of the plane it spans.
        Vector3 line = Vector3.Normalize(c - a);
        Vector3 hintAcross = pose.hint - line * Vector3.Dot(pose.hint, line);
        bool hintOffLine = hintAcross.Length() > 1e-3f && reach < Upper + Lower - 1e-3f;
        if (hintOffLine && (pose.hintWeight >= 1f || !bentBefore))
        {
            Assert.True(Math.Abs(Vector3.Dot(Vector3.Normalize(pose.hint), normal)) < 1e-3f, $"hint off the bend plane by {Vector3.Dot(pose.hint, normal)}");
            Assert.True(Vector3.Dot(b - a, hintAcross) > 0f, "elbow bent away from the hint");
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_straight_arm_bends_toward_the_hint_at_any_hint_weight(float hintWeight)
    {
        Arm arm = Build();
        Vector3 a = arm.Shoulder;
        arm.target.position = a + new Vector3(-0.4f, 0f, 0f);
        arm.hint.position = arm.lower.position + new Vector3(0f, -0.3f, 0f);
        arm.ik.data.hintWeight = hintWeight;

        Step();

        MathAssert.Close(arm.target.position, arm.hand.position, 1e-3f);
        Assert.True(arm.lower.position.Y < a.Y - 0.1f, $"elbow at {arm.lower.position - a} from the shoulder, hint below");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Circling_the_target_ten_times_leaves_no_roll_in_the_upper_arm(float hintWeight)
    {
        Arm arm = Build();
        Vector3 a = arm.Shoulder;
        arm.hint.position = a + new Vector3(-0.2f, -0.35f, -0.1f);
        arm.ik.data.hintWeight = hintWeight;
        Vector3 centre = a + new Vector3(-0.3f, 0f, 0f);
        Vector3 Around(float turn) => centre + new Vector3(0f, MathF.Cos(turn), MathF.Sin(turn)) * 0.25f;
        arm.target.position = Around(0f);
        // Settled first, so that a light hint has pulled the elbow over before the circling starts.
        Step(60);
        Quaternion start = arm.upper.rotation;

        const int StepsPerCircle = 48;
        for (int i = 1; i <= 10 * StepsPerCircle; i++)
        {
            arm.target.position = Around(i * 2f * MathF.PI / StepsPerCircle);
            Step();
        }
        Step(60);

        MathAssert.Close(arm.target.position, arm.hand.position, 1e-3f);
        MathAssert.SameRotation(start, arm.upper.rotation, 0.5f);
    }

    // The root-mid-tip plane's unit normal (upper bone crossed with lower bone), zero for a straight arm.
    static Vector3 Normal(Arm arm)
    {
        Vector3 n = Vector3.Cross(arm.lower.position - arm.upper.position, arm.hand.position - arm.lower.position);
        return n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
    }
}
