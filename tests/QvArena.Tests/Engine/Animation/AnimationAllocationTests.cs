/*
 * Guards the per-frame animation path against garbage: a hundred ticks of one humanoid must
 * allocate no managed memory. The character gets a blend tree, a triggered attack played through
 * an override controller, foot IK from the nested Feet behaviour and an arm rig. Order matters:
 * everything is built first, warm-up frames follow, and only then is the allocation counter read.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;

namespace QvArena.Tests.Engine.Animation;

public class AnimationAllocationTests : AnimationTest
{
    public sealed class Feet : Behaviour
    {
        public Animator animator = null!;
        public Vector3 goal;

        /// <summary>
        /// Sets its weights again on each pass, as the animator resets the position weight between
        /// frames. Weights below 1 keep the animated pose in the mix.
        /// </summary>
        protected override void OnAnimatorIK(int layerIndex)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 0.8f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 0.5f);
            animator.SetIKPosition(AvatarIKGoal.RightFoot, goal);
            animator.SetIKRotation(AvatarIKGoal.RightFoot, Quaternion.Identity);
        }
    }

    [Fact]
    public void ASteadyFrameOfAnAnimatedHumanoidAllocatesNothing()
    {
        Animator a = Humanoid();
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        AnimatorState move = c.AddBlendTreeState("Move", "Speed", out BlendTree tree);
        tree.AddChild(Hold("Idle", HumanBodyBones.Spine, 0f), 0f);
        tree.AddChild(Hold("Walk", HumanBodyBones.LeftUpperLeg, 20f), 1f);
        tree.AddChild(Hold("Run", HumanBodyBones.LeftUpperLeg, 40f), 2f);
        AnimatorState attack = c.AddState("Attack", Hold("Dummy_Attack", HumanBodyBones.RightUpperArm, 50f, 0.3f, false));
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, 0f, "Attack");
        AnimatorStateTransition back = attack.AddTransition(move);
        back.hasExitTime = true;
        back.duration = 0.1f;
        var over = new AnimatorOverrideController(c);
        // Replaces the clip in the Attack state, so the warm-up attack goes through the override
        // and plays "Punch".
        over["Dummy_Attack"] = Hold("Punch", HumanBodyBones.RightLowerArm, 30f, 0.3f, false);
        a.runtimeAnimatorController = over;
        Feet feet = a.gameObject.AddComponent<Feet>();
        feet.animator = a;
        feet.goal = a.GetBoneTransform(HumanBodyBones.RightFoot)!.position + new Vector3(0f, 0.2f, 0.1f);

        var rigObject = new GameObject("ArmRig", a.transform);
        Rig rig = rigObject.AddComponent<Rig>();
        var target = new GameObject("Target", rigObject.transform);
        target.transform.position = a.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.position + new Vector3(-0.3f, -0.2f, 0.2f);
        TwoBoneIKConstraint ik = new GameObject("IK", rigObject.transform).AddComponent<TwoBoneIKConstraint>();
        ik.data.root = a.GetBoneTransform(HumanBodyBones.LeftUpperArm);
        ik.data.mid = a.GetBoneTransform(HumanBodyBones.LeftLowerArm);
        ik.data.tip = a.GetBoneTransform(HumanBodyBones.LeftHand);
        ik.data.target = target.transform;
        RigBuilder builder = a.gameObject.AddComponent<RigBuilder>();
        builder.layers.Add(new RigLayer(rig));
        // Built last, once the constraint has its bones and target and the layer is in the list.
        builder.Build();

        // Warm-up runs every path once (each clip binds on its first play): blend, trigger, cross-fade back, IK and rig.
        for (int i = 0; i < 10; i++)
        {
            // The speeds cycle through 0, 0.9 and 1.8: idle alone, a mix of idle and walk, then a
            // mix of walk and run.
            a.SetFloat("Speed", i % 3 * 0.9f);
            Step();
        }
        a.SetTrigger("Attack");
        // These frames must outlast the 0.3 s punch and its fade back, so that measuring starts in
        // the Move state.
        Step(60);

        // This counter covers the current thread only, so allocations by other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            a.SetFloat("Speed", i % 3 * 0.9f);
            World.Tick(1f / 90f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The repetition makes small leaks plain: one 24-byte object per frame would show up as
        // 2400 bytes.
        Assert.Equal(0L, allocated);
    }
}
