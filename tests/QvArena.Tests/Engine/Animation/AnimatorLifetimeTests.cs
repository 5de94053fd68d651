/*
 * Checks that the engine lets go of an avatar and an animation clip once the animators that used
 * them are destroyed. A helper poses two bodies that share one avatar and one controller, destroys
 * both and returns weak references. The test then forces a full collection and expects both
 * targets to be dead.
 */
using System.Runtime.CompilerServices;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;

namespace QvArena.Tests.Engine.Animation;

public class AnimatorLifetimeTests : AnimationTest
{
    const HumanBodyBones Bone = HumanBodyBones.LeftUpperArm;

    // Two bodies on one avatar and one clip, posed and then destroyed; only weak references come back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference avatar, WeakReference clip) PoseTwoBodiesAndDestroyThem()
    {
        Animator first = Humanoid("First");
        Animator second = Humanoid("Second");
        second.avatar = first.avatar;
        var controller = new AnimatorController();
        AnimationClip clip = Hold("Raise", Bone, 40f);
        controller.AddState("Raise", clip);
        first.runtimeAnimatorController = controller;
        second.runtimeAnimatorController = controller;
        World.Tick(1f / 90f);
        // Both bodies play the clip through the binding they share.
        Assert.Equal(40f, Pitch(first, Bone), 0.5f);
        Assert.Equal(40f, Pitch(second, Bone), 0.5f);
        // Only weak references leave this method, and because it is not inlined its strong locals
        // are gone with its stack frame before the test collects.
        var refs = (new WeakReference(first.avatar), new WeakReference(clip));
        EngineObject.Destroy(first.gameObject);
        EngineObject.Destroy(second.gameObject);
        World.Tick(1f / 90f);
        return refs;
    }

    [Fact]
    public void AnAvatarAndItsClipsAreNotKeptOnceTheirAnimatorsAreGone()
    {
        (WeakReference avatar, WeakReference clip) = PoseTwoBodiesAndDestroyThem();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // An object with a finalizer outlives the first collection, so a second one is needed
        // after the finalizers have run.
        GC.Collect();

        Assert.False(avatar.IsAlive, "the avatar is still referenced");
        Assert.False(clip.IsAlive, "the clip is still referenced");
    }
}
