using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Navigation;

/// <summary>Moves every enabled agent once per frame, in the navigation slot between Update and animation.</summary>
/// <remarks>
/// Each step has two passes: every agent first makes its own move (steering, acceleration, sliding along the
/// floor's shapes), then agents that overlap are pushed apart by half the overlap each, and only then are the
/// positions written to the transforms, so the push does not depend on the order agents were enabled in.
/// The slot runs on scaled delta time; at time scale 0 nothing moves.
/// </remarks>
internal static class NavigationSystem
{
    static readonly List<NavMeshAgent> agents = new();
    static readonly Action<float> step = Step;

    internal static int AgentCount => agents.Count;

    internal static void Install()
    {
        agents.Clear();
        NavMesh.Clear();
        World.AddSystem(FramePhase.Navigation, step);
    }

    internal static void Register(NavMeshAgent agent)
    {
        if (!agents.Contains(agent))
            agents.Add(agent);
    }

    internal static void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    static void Step(float dt)
    {
        NavFloor? floor = NavMesh.floor;
        if (floor is null || !(dt > 0f))
            return;

        int count = agents.Count;
        for (int i = 0; i < count; i++)
        {
            NavMeshAgent a = agents[i];
            if (a.isActiveAndEnabled)
                a.BeginStep(floor, dt);
            else
                a.simulated = false;
        }

        for (int i = 0; i < count; i++)
        {
            NavMeshAgent a = agents[i];
            if (!a.simulated)
                continue;
            for (int j = i + 1; j < count; j++)
            {
                NavMeshAgent b = agents[j];
                if (!b.simulated)
                    continue;
                Vector2 d = b.simPosition - a.simPosition;
                float reach = a.radius + b.radius;
                float distanceSquared = d.LengthSquared();
                if (distanceSquared >= reach * reach)
                    continue;
                float distance = MathF.Sqrt(distanceSquared);
                // Two agents on the same spot need some way apart; one fixed by their order is as good as any.
                Vector2 n = distance > 1e-5f ? d / distance : new Vector2(1f, 0f);
                Vector2 push = n * ((reach - distance) * 0.5f);
                a.simPosition -= push;
                b.simPosition += push;
            }
        }

        for (int i = 0; i < count; i++)
        {
            NavMeshAgent a = agents[i];
            if (a.simulated)
                a.EndStep(floor, dt);
        }
    }
}
