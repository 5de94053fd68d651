using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Animation;

/// <summary>Engine tests with the animation slot installed and a few ready-made skeletons and clips.</summary>
public abstract class AnimationTest : EngineTest
{
    /// <summary>A humanoid T-pose skeleton with an animator (no controller yet) on its root.</summary>
    protected static Animator Humanoid(string name = "Body")
    {
        var go = new GameObject(name);
        Avatar avatar = HumanoidBuilder.Build(go.transform);
        Animator animator = go.AddComponent<Animator>();
        animator.avatar = avatar;
        return animator;
    }

    /// <summary>A clip that holds one bone turned by a pitch angle (degrees about x) for its whole length.</summary>
    protected static AnimationClip Hold(string name, HumanBodyBones bone, float pitch, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length) { isLooping = loop };
        Quaternion q = Quaternion.Euler(pitch, 0f, 0f);
        clip.SetRotationCurve(bone, (0f, q), (length, q));
        return clip;
    }

    /// <summary>The pitch (degrees about x) of a bone's local rotation, for bones only ever turned about x.</summary>
    protected static float Pitch(Animator animator, HumanBodyBones bone)
    {
        Quaternion q = animator.GetBoneTransform(bone)!.localRotation;
        float angle = Quaternion.Angle(Quaternion.Identity, q);
        return q.X * q.W < 0f ? -angle : angle;
    }
}
