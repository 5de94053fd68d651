using QvArena.Engine.Diagnostics;
using QvArena.Engine.Routines;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Core;

/// <summary>The engine's world: every scene object, the per-frame lists of components, and the frame loop.</summary>
/// <remarks>
/// One frame, in this order:
/// 1. input and XR devices are sampled;
/// 2. fixed steps, as many as scaled time owes (none at time scale 0): FixedUpdate, then physics and contacts;
/// 3. Update;
/// 4. timed routines and delayed calls, then navigation agents move;
/// 5. animation (state machines, the IK pass, rig layers);
/// 6. LateUpdate;
/// 7. tracked poses, drawing, then deferred destruction and pending scene loads.
/// Pending starts run before the fixed steps and before Update. Lists are walked by index up to the count
/// they had when the walk began, so components added during a pass get their first call in the next one.
/// Destruction inside a frame, immediate or not, never shrinks those lists: the destroyed are skipped where
/// they stand and dropped when the frame ends.
/// The type is split by concern: the frame loop here, then activation, destruction and searches.
/// </remarks>
public static partial class World
{
    static readonly List<GameObject> objects = new();
    static readonly List<Behaviour> updaters = new();
    static readonly List<Behaviour> lateUpdaters = new();
    static readonly List<Behaviour> fixedUpdaters = new();
    static readonly List<Behaviour> pendingStarts = new();
    static readonly List<Action<float>>[] systems = CreateSystemLists();

    internal static int UpdaterCount => updaters.Count;

    internal static int LateUpdaterCount => lateUpdaters.Count;

    internal static int FixedUpdaterCount => fixedUpdaters.Count;

    internal static int PendingStartCount => pendingStarts.Count;

    /// <summary>The component whose lifecycle or frame callback is running, if any; what it enables (an input action) is its own.</summary>
    internal static Behaviour? Running { get; private set; }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Raised after every frame, when the frame's destruction and scene loads are done.</summary>
    public static event Action? FrameEnded;

    /// <summary>Every object in the loaded scenes, templates excluded; includes destroyed ones until the end of the frame.</summary>
    public static IReadOnlyList<GameObject> Objects => objects;

    static List<Action<float>>[] CreateSystemLists()
    {
        var lists = new List<Action<float>>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < lists.Length; i++)
            lists[i] = new List<Action<float>>();
        return lists;
    }

    /// <summary>Adds a service to a slot of the frame; services of one slot run in the order they were added.</summary>
    public static void AddSystem(FramePhase phase, Action<float> run) => systems[(int)phase].Add(run);

    public static void RemoveSystem(FramePhase phase, Action<float> run) => systems[(int)phase].Remove(run);

    /// <summary>Destroys everything and resets time, scenes and services; tests call it between cases.</summary>
    public static void Reset()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            GameObject go = objects[i];
            go.destroyRequested = true;
            for (int c = 0; c < go.components.Count; c++)
                go.components[c].destroyRequested = true;
        }
        objects.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        fixedUpdaters.Clear();
        pendingStarts.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        foreach (List<Action<float>> list in systems)
            list.Clear();
        FrameEnded = null;
        RoutineScheduler.Reset();
        DelayedCalls.Reset();
        Messages.Reset();
        SceneManager.Reset();
        Application.Reset();
        Time.Reset();
        Recycler.Reset();
        InFrame = false;
        Running = null;
        EngineServices.Install();
    }

    /// <summary>Runs one frame with the given real seconds since the previous one.</summary>
    public static void Tick(float realDelta)
    {
        InFrame = true;
        Time.BeginFrame(realDelta);
        RunSystems(FramePhase.Input, Time.unscaledDeltaTime);

        FlushStarts();
        while (Time.BeginFixedStep())
        {
            RunCallbacks(fixedUpdaters, Callback.FixedUpdate);
            RunSystems(FramePhase.Physics, Time.fixedDeltaTime);
            Time.EndFixedStep();
            FlushStarts();
        }

        FlushStarts();
        RunCallbacks(updaters, Callback.Update);
        RoutineScheduler.Resume();
        DelayedCalls.Run();
        RunDelayedDestroys();
        RunSystems(FramePhase.Navigation, Time.deltaTime);
        RunSystems(FramePhase.Animation, Time.deltaTime);
        RunCallbacks(lateUpdaters, Callback.LateUpdate);
        RunSystems(FramePhase.BeforeRender, Time.unscaledDeltaTime);
        RunSystems(FramePhase.Render, Time.unscaledDeltaTime);

        ProcessDestroyQueue();
        SceneManager.ProcessPending();
        ProcessDestroyQueue();
        Compact();
        InFrame = false;
        FrameEnded?.Invoke();
    }

    static void RunSystems(FramePhase phase, float dt)
    {
        List<Action<float>> list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i](dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    enum Callback { FixedUpdate, Update, LateUpdate }

    static void RunCallbacks(List<Behaviour> list, Callback which)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = list[i];
            if (!b.started || !b.isActiveAndEnabled)
                continue;
            Running = b;
            try
            {
                switch (which)
                {
                    case Callback.FixedUpdate: b.FixedUpdate(); break;
                    case Callback.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            Running = null;
        }
    }

    /// <summary>Runs the pending Start of every enabled component that has not started yet.</summary>
    public static void FlushStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            Behaviour b = pendingStarts[i];
            if (b.destroyRequested || b.started)
            {
                pendingStarts.RemoveAt(i--);
                continue;
            }
            if (!b.isActiveAndEnabled)
                continue;
            pendingStarts.RemoveAt(i--);
            b.startQueued = false;
            RunStart(b);
        }
    }

    /// <summary>Runs a component's Start now if it is due, so that a contact never reaches it first.</summary>
    public static void EnsureStarted(Behaviour b)
    {
        if (!b.started && b.awoken && b.isActiveAndEnabled)
            RunStart(b);
    }

    static void RunStart(Behaviour b)
    {
        b.started = true;
        Behaviour? outer = Running;
        Running = b;
        try
        {
            b.Start();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Running = outer;
    }
}
