using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Animation;

public partial class Animator
{
    struct Goal
    {
        public Vector3 position;
        public Quaternion rotation;
        public float positionWeight;
        public float rotationWeight;
    }

    [NonSerialized] readonly Goal[] goals = new Goal[4];
    [NonSerialized] bool inIKPass;

    /// <summary>True while the IK pass calls OnAnimatorIK.</summary>
    public bool isInIKPass => inIKPass;

    /// <summary>Sets where a limb end should go; meant for OnAnimatorIK, as goals are reset at the start of every pass.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition)
    {
        if (Valid(goal))
            goals[(int)goal].position = goalPosition;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion goalRotation)
    {
        if (Valid(goal))
            goals[(int)goal].rotation = goalRotation;
    }

    /// <summary>How far (0..1) a limb end moves from its animated position to its goal; reset to 0 at the start of every IK pass.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float value)
    {
        if (Valid(goal))
            goals[(int)goal].positionWeight = Mathf.Clamp01(value);
    }

    /// <summary>How far (0..1) a limb end turns from its animated world rotation to its goal; reset to 0 at the start of every IK pass.</summary>
    /// <remarks>At 0 the end keeps the world rotation the animation gave it, wherever its position goal moved it.</remarks>
    public void SetIKRotationWeight(AvatarIKGoal goal, float value)
    {
        if (Valid(goal))
            goals[(int)goal].rotationWeight = Mathf.Clamp01(value);
    }

    /// <summary>The goal position: the one set in this pass, else the limb end's animated world position at the start of the pass.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => Valid(goal) ? goals[(int)goal].position : Vector3.Zero;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => Valid(goal) ? goals[(int)goal].rotation : Quaternion.Identity;

    public float GetIKPositionWeight(AvatarIKGoal goal) => Valid(goal) ? goals[(int)goal].positionWeight : 0f;

    public float GetIKRotationWeight(AvatarIKGoal goal) => Valid(goal) ? goals[(int)goal].rotationWeight : 0f;

    static bool Valid(AvatarIKGoal goal) => goal >= AvatarIKGoal.LeftFoot && goal <= AvatarIKGoal.RightHand;

    void RunIKPass()
    {
        for (int g = 0; g < goals.Length; g++)
        {
            Transform? end = GetBoneTransform(Chain((AvatarIKGoal)g, 2));
            goals[g].position = end?.position ?? Vector3.Zero;
            goals[g].rotation = end?.rotation ?? Quaternion.Identity;
            goals[g].positionWeight = 0f;
            goals[g].rotationWeight = 0f;
        }

        inIKPass = true;
        List<Component> comps = owner.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.typeInfo.animatorIK || !b.awoken || !b.isActiveAndEnabled)
                continue;
            try
            {
                b.OnAnimatorIK(0);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        inIKPass = false;

        if (!isHuman)
            return;
        Vector3 forward = owner.transform.forward;
        for (int g = 0; g < goals.Length; g++)
        {
            ref Goal goal = ref goals[g];
            if (!(goal.positionWeight > 0f) && !(goal.rotationWeight > 0f))
                continue;
            var which = (AvatarIKGoal)g;
            Transform? root = GetBoneTransform(Chain(which, 0));
            Transform? mid = GetBoneTransform(Chain(which, 1));
            Transform? tip = GetBoneTransform(Chain(which, 2));
            if (root is null || mid is null || tip is null)
                continue;
            // With the limb straight in the animated pose there is no bend to keep: knees go forward, elbows back.
            Vector3 bend = which <= AvatarIKGoal.RightFoot ? forward : -forward;
            // Read after the callbacks, which may have turned the body above the limb.
            Quaternion animated = tip.rotation;
            TwoBoneIKSolver.Solve(root, mid, tip, goal.position, goal.rotation, goal.positionWeight, 0f,
                false, Vector3.Zero, 0f, bend);
            // A limb end keeps its animated orientation in the world, however the reach bent the joints above it,
            // and turns from there toward its goal by the rotation weight: a foot pulled down to the floor in a
            // crouch stays as flat as it stood instead of tipping with the shin.
            tip.rotation = Quaternion.Normalize(Quaternion.SlerpUnclamped(animated, goal.rotation, Mathf.Clamp01(goal.rotationWeight)));
        }
    }

    static HumanBodyBones Chain(AvatarIKGoal goal, int joint) => goal switch
    {
        AvatarIKGoal.LeftFoot => joint == 0 ? HumanBodyBones.LeftUpperLeg : joint == 1 ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.LeftFoot,
        AvatarIKGoal.RightFoot => joint == 0 ? HumanBodyBones.RightUpperLeg : joint == 1 ? HumanBodyBones.RightLowerLeg : HumanBodyBones.RightFoot,
        AvatarIKGoal.LeftHand => joint == 0 ? HumanBodyBones.LeftUpperArm : joint == 1 ? HumanBodyBones.LeftLowerArm : HumanBodyBones.LeftHand,
        _ => joint == 0 ? HumanBodyBones.RightUpperArm : joint == 1 ? HumanBodyBones.RightLowerArm : HumanBodyBones.RightHand,
    };
}
