using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Animation;

/// <summary>Builds a plain humanoid skeleton of bare transforms in a T-pose, each bone named after its humanoid bone, with the avatar that maps it.</summary>
/// <remarks>
/// Proportions are those of a 1.7 m adult scaled to the height asked for; the feet rest on the root's origin, +z is
/// the front and the left side is -x. Legs and arms are straight, as in a T-pose.
/// </remarks>
public static class HumanoidBuilder
{
    /// <summary>Creates the bones under <paramref name="root"/> and returns an avatar mapping every one of them.</summary>
    public static Avatar Build(Transform root, float height = 1.7f, bool withFingers = true)
    {
        float s = height / 1.7f;
        var map = new List<KeyValuePair<HumanBodyBones, string>>();
        Transform Bone(HumanBodyBones bone, Transform parent, float x, float y, float z)
        {
            var go = new GameObject(bone.ToString(), parent);
            go.transform.localPosition = new Vector3(x, y, z) * s;
            map.Add(new KeyValuePair<HumanBodyBones, string>(bone, go.name));
            return go.transform;
        }

        Transform hips = Bone(HumanBodyBones.Hips, root, 0f, 0.95f, 0f);
        Transform spine = Bone(HumanBodyBones.Spine, hips, 0f, 0.1f, 0f);
        Transform chest = Bone(HumanBodyBones.Chest, spine, 0f, 0.15f, 0f);
        Transform upperChest = Bone(HumanBodyBones.UpperChest, chest, 0f, 0.12f, 0f);
        Transform neck = Bone(HumanBodyBones.Neck, upperChest, 0f, 0.15f, 0f);
        Transform head = Bone(HumanBodyBones.Head, neck, 0f, 0.1f, 0f);
        Bone(HumanBodyBones.LeftEye, head, -0.03f, 0.07f, 0.08f);
        Bone(HumanBodyBones.RightEye, head, 0.03f, 0.07f, 0.08f);
        Bone(HumanBodyBones.Jaw, head, 0f, 0.01f, 0.05f);

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            float x = left ? -1f : 1f;
            Transform shoulder = Bone(left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder, upperChest, 0.05f * x, 0.1f, 0f);
            Transform upperArm = Bone(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, shoulder, 0.12f * x, 0f, 0f);
            Transform lowerArm = Bone(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, upperArm, 0.28f * x, 0f, 0f);
            Transform hand = Bone(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, lowerArm, 0.26f * x, 0f, 0f);
            Transform upperLeg = Bone(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, hips, 0.1f * x, -0.05f, 0f);
            Transform lowerLeg = Bone(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, upperLeg, 0f, -0.42f, 0f);
            Transform foot = Bone(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, lowerLeg, 0f, -0.42f, 0f);
            Bone(left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, foot, 0f, -0.06f, 0.12f);
            if (!withFingers)
                continue;
            HumanBodyBones first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
            for (int finger = 0; finger < 5; finger++)
            {
                // Thumb forward of the palm, then index to little fanned from front to back.
                float z = finger == 0 ? 0.035f : 0.03f - 0.02f * (finger - 1);
                float reach = finger == 0 ? 0.03f : 0.09f;
                Transform proximal = Bone(first + finger * 3, hand, reach * x, 0f, z);
                Transform intermediate = Bone(first + finger * 3 + 1, proximal, 0.035f * x, 0f, 0f);
                Bone(first + finger * 3 + 2, intermediate, 0.025f * x, 0f, 0f);
            }
        }
        return Avatar.CreateHuman(root.gameObject.name + " Avatar", map);
    }
}
