/*
 * Tests two-bone arm IK as it runs inside an animated frame, on top of a clip that keeps posing
 * the upper arm. Build makes a humanoid with an idle state and calls AddRig, which wires one
 * constraint and its layer and builds the rig. Each test then moves the target or hint, or changes
 * a weight, scale or layer order, calls Step and measures where the hand and elbow ended up.
 * Shoulder positions are read before the step, since the solve turns the upper arm about that
 * point and does not move it.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Engine.Animation;

public class RigTests : AnimationTest
{
    // The left arm of the T-pose skeleton: 0.28 m upper arm, 0.26 m lower arm, along -x.
    const float ArmLength = 0.54f;

    sealed class ArmRig
    {
        public Animator animator = null!;
        public Transform upper = null!, lower = null!, hand = null!;
        public Transform target = null!, hint = null!;
        public Rig rig = null!;
        public TwoBoneIKConstraint ik = null!;
        public RigBuilder builder = null!;
    }

    // Built at run time the way content does: rig object, constraint object, target and hint, then a layer and a build.
    static ArmRig Build(string rigName = "ArmRig")
    {
        var r = new ArmRig { animator = Humanoid() };
        var c = new AnimatorController();
        // The animator plays this state in each step, so the solve starts from an animated pose
        // and not from its own last result.
        c.AddState("Idle", Hold("Idle", HumanBodyBones.LeftUpperArm, 10f));
        r.animator.runtimeAnimatorController = c;
        r.upper = r.animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!;
        r.lower = r.animator.GetBoneTransform(HumanBodyBones.LeftLowerArm)!;
        r.hand = r.animator.GetBoneTransform(HumanBodyBones.LeftHand)!;
        AddRig(r, rigName);
        return r;
    }

    static void AddRig(ArmRig r, string rigName)
    {
        Transform root = r.animator.transform;
        var rigObject = new GameObject(rigName, root);
        r.rig = rigObject.AddComponent<Rig>();
        r.target = new GameObject(rigName + "Target", rigObject.transform).transform;
        r.hint = new GameObject(rigName + "Hint", rigObject.transform).transform;
        r.hint.position = r.lower.position + new Vector3(0f, -0.3f, 0f);
        r.ik = new GameObject(rigName + "IK", rigObject.transform).AddComponent<TwoBoneIKConstraint>();
        r.ik.data.root = r.upper;
        r.ik.data.mid = r.lower;
        r.ik.data.tip = r.hand;
        r.ik.data.target = r.target;
        r.ik.data.hint = r.hint;
        // With no rotation weight the target steers only the hand's position; the rotation test
        // sets its own weight.
        r.ik.data.targetRotationWeight = 0f;
        // A second AddRig call on the same animator finds the builder already there, so both
        // layers end up in one list and are solved in its order.
        r.builder = r.animator.GetComponent<RigBuilder>() ?? r.animator.gameObject.AddComponent<RigBuilder>();
        r.builder.layers.Add(new RigLayer(r.rig, true));
        // Build comes last, when the constraint's bones and the layer list are filled in.
        r.builder.Build();
    }

    [Theory]
    [InlineData(-0.3f, -0.2f, 0.2f, true)]
    [InlineData(-0.1f, -0.25f, 0.1f, true)]
    [InlineData(-0.5f, -0.5f, 0.3f, false)]
    [InlineData(0.2f, 0.9f, -0.4f, false)]
    public void TheTipReachesAReachableTargetAndPointsStraightAtOneBeyondReach(float x, float y, float z, bool reachable)
    {
        ArmRig r = Build();
        Vector3 shoulder = r.upper.position;
        // The first two offsets are about 0.41 m and 0.29 m long, inside the 0.54 m reach; the
        // last two are about 0.77 m and 1.01 m, beyond it.
        r.target.position = shoulder + new Vector3(x, y, z);

        Step();

        if (reachable)
        {
            Assert.True(Vector3.Distance(r.target.position, r.hand.position) < 1e-3f);
            return;
        }
        Vector3 toTarget = Vector3.Normalize(r.target.position - shoulder);
        MathAssert.Close(shoulder + toTarget * ArmLength, r.hand.position, 1e-3f);
        float bent = Vector3.Distance(shoulder, r.lower.position) + Vector3.Distance(r.lower.position, r.hand.position);
        // The path over the elbow is as long as the direct line from shoulder to hand only when
        // the arm is straight.
        MathAssert.Close(Vector3.Distance(shoulder, r.hand.position), bent, 1e-4f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheHintPicksTheSideTheElbowBendsTo(float side)
    {
        ArmRig r = Build();
        Vector3 shoulder = r.upper.position;
        r.target.position = shoulder + new Vector3(-0.4f, 0f, 0f);
        // The target lies straight along -x from the shoulder, so only the hint can push the elbow
        // towards +z or -z. At 0.4 m the elbow stands about 0.18 m off the line, well over the
        // 0.05 m asked for below.
        r.hint.position = r.lower.position + new Vector3(0f, 0f, 0.3f * side);

        Step();

        Assert.True(Vector3.Distance(r.target.position, r.hand.position) < 1e-3f);
        Assert.True((r.lower.position.Z - shoulder.Z) * side > 0.05f, $"elbow at {r.lower.position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheRotationWeightBlendsTheTipFromItsAnimatedRotationToTheTarget(float weight)
    {
        ArmRig r = Build();
        r.target.SetPositionAndRotation(r.upper.position + new Vector3(-0.3f, -0.2f, 0.1f), Quaternion.Euler(30f, 40f, 50f));
        r.ik.data.targetRotationWeight = weight;
        // Compared in local space, because the solve turns the hand's parents and so changes its
        // world rotation even at weight 0.
        Quaternion animatedLocal = r.hand.localRotation;

        Step();

        if (weight == 0f)
            MathAssert.SameRotation(animatedLocal, r.hand.localRotation, 1e-2f);
        else
            MathAssert.SameRotation(r.target.rotation, r.hand.rotation, 1e-2f);
    }

    [Fact]
    public void BoneLengthsAreReadAgainAfterABoneIsScaled()
    {
        ArmRig r = Build();
        Vector3 shoulder = r.upper.position;
        // 0.62 m is beyond the 0.54 m arm, within the 0.68 m of an upper arm stretched by 1.5.
        r.target.position = shoulder + Vector3.Normalize(new Vector3(-1f, -0.5f, 0.3f)) * 0.62f;
        Step();
        // A straight arm stops 0.62 - 0.54 = 0.08 m short of the target.
        Assert.True(Vector3.Distance(r.target.position, r.hand.position) > 0.07f);

        r.upper.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Build is not called again after the scaling, so bone lengths kept from build time would
        // still leave the hand short.
        Step();

        Assert.True(Vector3.Distance(r.target.position, r.hand.position) < 1e-3f);
    }

    [Fact]
    public void ARigOfWeightZeroLeavesTheAnimatedPose()
    {
        ArmRig r = Build();
        r.target.position = r.upper.position + new Vector3(-0.2f, -0.3f, 0.2f);
        r.rig.weight = 0f;

        Step();
        Vector3 afterFrame = r.hand.position;
        r.animator.Update(0f);     // the animated pose alone, no rigs

        MathAssert.Close(r.hand.position, afterFrame, 1e-5f);
        r.rig.weight = 1f;
        Step();
        // Shows that the target does pull the hand away at full weight; without this the
        // comparison above would also pass for a rig that never worked.
        Assert.True(Vector3.Distance(r.hand.position, afterFrame) > 0.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RigLayersAreSolvedInOrderSoTheLaterOneHasTheLastWord(bool swapped)
    {
        ArmRig arm = Build("ArmRig");
        // AddRig overwrites the rig, target, hint and constraint in the holder, so the first
        // target has to be saved before the second call.
        Transform armTarget = arm.target;
        AddRig(arm, "LegRig");
        Transform legTarget = arm.target;
        Vector3 shoulder = arm.upper.position;
        armTarget.position = shoulder + new Vector3(-0.3f, -0.2f, 0.1f);
        legTarget.position = shoulder + new Vector3(-0.2f, 0.2f, -0.2f);
        // The list is reversed after the build with no new build, so the order has to come from
        // the list as it stands when the step runs.
        if (swapped)
            arm.builder.layers.Reverse();

        Step();

        // Both targets are within reach and about 0.51 m apart, so a hand on one cannot be on the
        // other.
        Transform last = swapped ? armTarget : legTarget;
        Assert.True(Vector3.Distance(last.position, arm.hand.position) < 1e-3f);
    }
}
