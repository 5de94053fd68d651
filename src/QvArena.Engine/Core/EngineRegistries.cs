/*
 * Gathers the current entry counts of the world, physics, rendering, audio and other engine
 * systems into one named snapshot. It holds no state and changes none of the tables it reads, so
 * two snapshots can be compared key by key to see which table grew or shrank between them.
 */
using QvArena.Engine.Animation;
using QvArena.Engine.Audio;
using QvArena.Engine.Input;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Routines;
using QvArena.Engine.UI;
using QvArena.Engine.Video;
using QvArena.Engine.XR;

namespace QvArena.Engine.Core;

/// <summary>The sizes of every table the engine keeps across frames, by name: what a scene load must bring back to where it was.</summary>
/// <remarks>For diagnostics, tests and the benchmark; it builds a new dictionary on every call.</remarks>
public static class EngineRegistries
{
    /// <summary>
    /// Ordinal sorting keeps the key order independent of culture. Names must stay unique, because
    /// the indexer silently replaces an earlier entry with the same key. Counts are raw table
    /// sizes: a cancelled delayed call is still included until DelayedCalls.Run compacts its list,
    /// so three calls with one cancelled read 3 before that pass and 2 after it if neither other
    /// call finishes.
    /// </summary>
    public static SortedDictionary<string, int> Counts() => new(StringComparer.Ordinal)
    {
        ["world objects"] = World.Objects.Count,
        ["world updaters"] = World.UpdaterCount,
        ["world late updaters"] = World.LateUpdaterCount,
        ["world fixed updaters"] = World.FixedUpdaterCount,
        ["world pending starts"] = World.PendingStartCount,
        ["delayed destroys"] = World.DelayedDestroyCount,
        ["delayed calls"] = DelayedCalls.PendingCount,
        ["routines"] = RoutineScheduler.ActiveCount,
        ["template pools"] = Recycler.TemplatesWithPools,
        ["kept copies"] = Recycler.KeptCopies,
        ["enabled input actions"] = InputSystem.enabledActionCount,
        ["physics colliders"] = PhysicsWorld.ColliderCount,
        ["physics bodies"] = PhysicsWorld.BodyCount,
        ["physics open pairs"] = PhysicsWorld.OpenPairCount,
        ["physics ignored pairs"] = PhysicsWorld.IgnoredPairCount,
        ["navigation agents"] = NavigationSystem.AgentCount,
        ["animators"] = AnimationSystem.AnimatorCount,
        ["mesh renderers"] = MeshRenderer.All.Count,
        ["particle systems"] = Particles.ParticleSystem.All.Count,
        ["cameras"] = Camera.All.Count,
        ["lights"] = Light.All.Count,
        ["canvases"] = Canvas.RegisteredCount,
        ["ui pointers"] = UIPointerSystem.Pointers.Count,
        ["pose drivers"] = TrackedPoseDriver.All.Count,
        ["passthrough layers"] = PassthroughLayer.RegisteredCount,
        ["playing audio sources"] = AudioSystem.PlayingCount,
        ["audio one-shots"] = AudioSystem.OneShotCount,
        ["video players"] = VideoSystem.PlayerCount,
    };
}
