/*
 * Checks bone lookup and the animator's IK pass. Rigged pairs a humanoid playing a single spine
 * clip with a FootPuller, whose OnAnimatorIK is called back during a frame, records what it finds
 * and then requests a goal for the left foot. The tests set that goal, advance by Step or by a
 * manual Update, and compare foot positions. The clip leaves the legs alone, so the foot position
 * read before the first step also serves as its animated position.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Tests.Engine.Maths;

namespace QvArena.Tests.Engine.Animation;

public class AnimatorIKTests : AnimationTest
{
    /// <summary>Pulls the left foot to a goal every IK pass and records what each pass saw on entry.</summary>
    public sealed class FootPuller : Behaviour
    {
        public Animator animator = null!;
        public Vector3 goal;
        public float weight = 1f;
        public int calls;
        /// <summary>
        /// Starts at -1, as layerSeen does, so a pass that never ran cannot pass for a real reading
        /// of 0.
        /// </summary>
        public float weightSeenOnEntry = -1f;
        public int layerSeen = -1;

        protected override void OnAnimatorIK(int layerIndex)
        {
            calls++;
            layerSeen = layerIndex;
            // Must be read before the next line sets the weight, or it would only see its own
            // value.
            weightSeenOnEntry = animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, weight);
            animator.SetIKPosition(AvatarIKGoal.LeftFoot, goal);
        }
    }

    static (Animator animator, FootPuller puller) Rigged()
    {
        Animator a = Humanoid();
        var c = new AnimatorController();
        // The 5-degree pitch tells an animated pose from the rest pose.
        c.AddState("Idle", Hold("Idle", HumanBodyBones.Spine, 5f));
        a.runtimeAnimatorController = c;
        FootPuller p = a.gameObject.AddComponent<FootPuller>();
        p.animator = a;
        return (a, p);
    }

    [Fact]
    public void GetBoneTransformFindsMappedBonesByNameAndGivesNullOtherwise()
    {
        Animator a = Humanoid();
        Transform hand = a.GetBoneTransform(HumanBodyBones.LeftHand)!;
        Assert.Equal("LeftHand", hand.gameObject.name);
        Assert.Same(hand, a.GetBoneTransform(HumanBodyBones.LeftHand));
        Assert.True(a.isHuman);
        Assert.True(a.avatar!.isValid);

        // Unmapped, mapped to a name the model lacks, and asked of a generic or missing avatar.
        a.avatar.SetBoneName(HumanBodyBones.LeftToes, null);
        // The name is mapped but no such bone exists in the skeleton, and the lookup must give
        // null rather than throw.
        a.avatar.SetBoneName(HumanBodyBones.Jaw, "NoSuchBone");
        Assert.Null(a.GetBoneTransform(HumanBodyBones.LeftToes));
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Jaw));
        Assert.Same(hand, a.GetBoneTransform(HumanBodyBones.LeftHand));
        // The hand was found under the previous avatar, so this also shows that an earlier lookup
        // does not survive a change of avatar.
        a.avatar = Avatar.CreateGeneric("Prop");
        Assert.False(a.isHuman);
        Assert.Null(a.GetBoneTransform(HumanBodyBones.LeftHand));
        a.avatar = null;
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Head));
    }

    [Fact]
    public void TheIKPassRunsOncePerFrameWithResetWeightsAndNeverInAManualUpdate()
    {
        (Animator a, FootPuller p) = Rigged();
        p.goal = a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position + new Vector3(0f, 0.2f, 0.1f);

        Step(3);
        Assert.Equal(3, p.calls);
        Assert.Equal(0, p.layerSeen);
        Assert.Equal(0f, p.weightSeenOnEntry);    // the weight 1 set last pass was reset

        // Neither a zero nor a positive manual update may call the IK callback, so the count stays
        // at 3.
        a.Update(0f);
        a.Update(0.1f);
        Assert.Equal(3, p.calls);
    }

    [Fact]
    public void AManualUpdateShowsTheAnimatedPoseWithoutFootIK()
    {
        (Animator a, FootPuller p) = Rigged();
        Transform foot = a.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        Vector3 animated = foot.position;
        p.goal = animated + new Vector3(0f, 0.25f, 0.15f);

        Step();
        MathAssert.Close(p.goal, foot.position, 1e-3f);

        // Poses the skeleton again without IK, which must undo the pull of the frame before. The
        // spine's 5 degrees then show that the clip was applied.
        a.Update(0f);
        MathAssert.Close(animated, foot.position, 1e-4f);
        Assert.Equal(5f, Pitch(a, HumanBodyBones.Spine), 2);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void AFootGoalMovesTheFootByItsWeight(float weight, float share)
    {
        (Animator a, FootPuller p) = Rigged();
        Transform foot = a.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        Transform knee = a.GetBoneTransform(HumanBodyBones.LeftLowerLeg)!;
        Vector3 animated = foot.position;
        // At weight 0.5 the foot must cover half of this offset and end 0.15 up and 0.05 forward.
        p.goal = animated + new Vector3(0f, 0.3f, 0.1f);
        p.weight = weight;

        Step();

        MathAssert.Close(animated + (p.goal - animated) * share, foot.position, 1e-3f);
        // At weight 0 the leg stays straight, so there is no bend whose direction could be
        // checked.
        if (weight > 0f)
        {
            // The animated leg is straight, so the knee has no side of its own: it must go forward.
            Vector3 hip = a.GetBoneTransform(HumanBodyBones.LeftUpperLeg)!.position;
            Vector3 line = Vector3.Normalize(foot.position - hip);
            // Taking away the part along the hip-to-foot line leaves the knee's sideways offset;
            // its Z is positive when the knee points forward.
            Vector3 across = knee.position - hip - line * Vector3.Dot(knee.position - hip, line);
            Assert.True(across.Z > 0.01f, $"knee bent by {across}");
        }
    }
}
