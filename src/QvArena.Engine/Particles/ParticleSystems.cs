using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Particles;

/// <summary>The particle slot of the frame: every enabled system on an active object simulates once, after tracked poses and before drawing.</summary>
/// <remarks>Late in the frame so that emitters on animated bones, hands and heads emit from where they are drawn.</remarks>
internal static class ParticleSystems
{
    static readonly Action<float> step = Step;

    internal static void Install()
    {
        ParticleSystem.ResetRegistry();
        World.RemoveSystem(FramePhase.BeforeRender, step);
        World.AddSystem(FramePhase.BeforeRender, step);
    }

    static void Step(float unscaledDelta)
    {
        IReadOnlyList<ParticleSystem> systems = ParticleSystem.All;
        // Simulation calls no game code, so the list cannot change under this loop.
        for (int i = 0; i < systems.Count; i++)
        {
            ParticleSystem ps = systems[i];
            if (!ps.isActiveAndEnabled)
                continue;
            try
            {
                ps.Simulate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
