using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Animation;

/// <summary>The animation slot of the frame: every enabled animator on an active object is evaluated, IK pass and rig layers included.</summary>
/// <remarks>
/// Animators register themselves while enabled, so the slot never searches the scene. The walk goes over a snapshot
/// taken when the slot starts, because an IK callback may enable or disable animators.
/// </remarks>
internal static class AnimationSystem
{
    static readonly List<Animator> animators = new();
    static readonly List<Animator> snapshot = new();
    static readonly Action<float> step = Step;

    internal static int AnimatorCount => animators.Count;

    internal static void Install()
    {
        animators.Clear();
        snapshot.Clear();
        // Installing twice must not run the slot twice.
        World.RemoveSystem(FramePhase.Animation, step);
        World.AddSystem(FramePhase.Animation, step);
    }

    internal static void Register(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
            // The slot's snapshot grows with the animators that join (many at once while a scene loads), never in a step.
            snapshot.EnsureCapacity(animators.Count);
        }
    }

    internal static void Unregister(Animator animator) => animators.Remove(animator);

    static void Step(float deltaTime)
    {
        snapshot.Clear();
        for (int i = 0; i < animators.Count; i++)
            snapshot.Add(animators[i]);
        for (int i = 0; i < snapshot.Count; i++)
        {
            Animator a = snapshot[i];
            if (!a.isActiveAndEnabled)
                continue;
            try
            {
                a.StepFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        snapshot.Clear();
    }
}
