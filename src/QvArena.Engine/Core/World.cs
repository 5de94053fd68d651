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
/// </remarks>
public static class World
{
    static readonly List<GameObject> objects = new();
    static readonly List<Behaviour> updaters = new();
    static readonly List<Behaviour> lateUpdaters = new();
    static readonly List<Behaviour> fixedUpdaters = new();
    static readonly List<Behaviour> pendingStarts = new();
    static bool drainingDestroys;
    static readonly List<EngineObject> destroyQueue = new();
    static readonly List<(EngineObject target, float due)> delayedDestroys = new();
    static readonly List<Action<float>>[] systems = CreateSystemLists();
    static readonly List<Behaviour> scratchBehaviours = new();
    static bool listsDirty;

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
        try
        {
            b.Start();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- registration and activation ----

    internal static void Register(GameObject go) => objects.Add(go);

    internal static void WakeAndEnable(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            if (b.typeInfo.update) updaters.Add(b);
            if (b.typeInfo.lateUpdate) lateUpdaters.Add(b);
            if (b.typeInfo.fixedUpdate) fixedUpdaters.Add(b);
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        if (b.EnabledRaw && !b.enableCalled && b.isActiveAndEnabled)
        {
            b.enableCalled = true;
            try
            {
                b.OnEnable();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }
    }

    static void Disable(Behaviour b)
    {
        if (!b.enableCalled)
            return;
        b.enableCalled = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (b.destroyRequested || b.owner is null)
            return;
        if (b.EnabledRaw)
        {
            if (b.owner.hierarchyActive)
                WakeAndEnable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>Recomputes the active state of an object and its subtree and runs the wakes, enables and disables it causes.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        bool now = go.ComputeHierarchyActive();
        if (now == go.hierarchyActive)
            return;
        go.hierarchyActive = now;
        if (!now)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b)
                {
                    Disable(b);
                    RoutineScheduler.StopAll(b);
                }
            }
        }
        else
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b && !b.destroyRequested)
                    WakeAndEnable(b);
                // A callback may have switched the object off again.
                if (!go.hierarchyActive)
                    return;
            }
        }
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            RefreshActivation(kids[i].gameObject);
    }

    internal static void ConvertToTemplate(GameObject go)
    {
        go.isTemplate = true;
        go.hierarchyActive = false;
        objects.Remove(go);
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            ConvertToTemplate(kids[i].gameObject);
    }

    internal static void AdoptScene(GameObject go, Scene scene)
    {
        go.ownerScene = scene;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            AdoptScene(kids[i].gameObject, scene);
    }

    // ---- destruction ----

    internal static void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.destroyRequested)
            return;
        if (delay > 0f && float.IsFinite(delay))
        {
            delayedDestroys.Add((o, Time.time + delay));
            return;
        }
        if (o is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object instead.");
            return;
        }
        MarkDestroyed(o);
        destroyQueue.Add(o);
        // Outside a frame the queue drains at once; a destroy callback's own destroys join the running drain,
        // since a nested drain would clear the list under it.
        if (!InFrame && !drainingDestroys)
            ProcessDestroyQueue();
    }

    internal static void DestroyImmediate(EngineObject? o)
    {
        if (o is null)
            return;
        if (o is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object instead.");
            return;
        }
        if (!o.destroyRequested)
            MarkDestroyed(o);
        Remove(o);
        listsDirty = true;
        Compact();
    }

    static void MarkDestroyed(EngineObject o)
    {
        o.destroyRequested = true;
        listsDirty = true;
        if (o is GameObject go)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                c.destroyRequested = true;
                if (c is Behaviour b)
                {
                    RoutineScheduler.StopAll(b);
                    DelayedCalls.Cancel(b, null);
                }
            }
            List<Transform> kids = go.transform.children;
            for (int i = 0; i < kids.Count; i++)
                MarkDestroyed(kids[i].gameObject);
        }
        else if (o is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            DelayedCalls.Cancel(b, null);
        }
    }

    static void RunDelayedDestroys()
    {
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var (target, due) = delayedDestroys[i];
            if (target.destroyRequested)
            {
                delayedDestroys.RemoveAt(i--);
                continue;
            }
            if (Time.time >= due)
            {
                delayedDestroys.RemoveAt(i--);
                Destroy(target, 0f);
            }
        }
    }

    static void ProcessDestroyQueue()
    {
        drainingDestroys = true;
        try
        {
            // Destroy callbacks may destroy more; the loop picks those up too.
            for (int i = 0; i < destroyQueue.Count; i++)
                Remove(destroyQueue[i]);
            destroyQueue.Clear();
        }
        finally
        {
            drainingDestroys = false;
        }
    }

    static void Remove(EngineObject o)
    {
        if (o is GameObject go)
        {
            // Already removed: severed, or kept whole for reuse (code that still holds a kept copy may destroy it again).
            if (go.components.Count == 0 || go.recycleRecord is { pooled: true })
                return;
            if (go.recycleRecord is { pooled: false } record && ReferenceEquals(record.root, go) && RemoveForReuse(go, record))
                return;
            List<Transform> kids = go.transform.children;
            for (int i = kids.Count - 1; i >= 0; i--)
                Remove(kids[i].gameObject);
            RemoveComponents(go);
            GameObject.structureVersion++;
            go.transform.parentTransform?.RemoveChild(go.transform);
            go.transform.parentTransform = null;
            go.hierarchyActive = false;
        }
        else if (o is Component c && c.owner is not null)
        {
            RemoveComponent(c);
            c.owner.components.Remove(c);
            GameObject.structureVersion++;
        }
    }

    // A recycled template's copy: its own objects keep their components and children for the next life, and
    // only what the game parented under it is removed the ordinary way. False when its structure changed.
    static bool RemoveForReuse(GameObject root, Recycler.Record record)
    {
        Recycler.ObjectState[] states = record.objects;
        for (int i = 0; i < states.Length; i++)
        {
            List<Transform> kids = states[i].go.transform.children;
            for (int k = kids.Count - 1; k >= 0; k--)
            {
                if (k < kids.Count && !Recycler.IsRecordedChild(states[i], kids[k]))
                    Remove(kids[k].gameObject);
            }
        }
        if (!Recycler.StructureIntact(record))
        {
            root.recycleRecord = null;
            return false;
        }
        for (int i = states.Length - 1; i >= 0; i--)
        {
            GameObject go = states[i].go;
            List<Component> comps = go.components;
            for (int c = comps.Count - 1; c >= 0; c--)
                RemoveComponent(comps[c]);
            go.hierarchyActive = false;
        }
        GameObject.structureVersion++;
        root.transform.parentTransform?.RemoveChild(root.transform);
        root.transform.parentTransform = null;
        Recycler.Pool(record);
        return true;
    }

    /// <summary>Makes a kept component awake again without its Awake: it joins the frame lists and waits for its OnEnable and Start.</summary>
    internal static void PrepareRevived(Behaviour b)
    {
        b.awoken = true;
        b.started = false;
        b.startQueued = false;
        b.enableCalled = false;
        if (b.typeInfo.update) updaters.Add(b);
        if (b.typeInfo.lateUpdate) lateUpdaters.Add(b);
        if (b.typeInfo.fixedUpdate) fixedUpdaters.Add(b);
    }

    static void RemoveComponents(GameObject go)
    {
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            RemoveComponent(comps[i]);
        comps.Clear();
    }

    static void RemoveComponent(Component c)
    {
        c.destroyRequested = true;
        if (c is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            Disable(b);
            if (b.awoken)
            {
                b.awoken = false;
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        try
        {
            c.OnRemoved();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    static void Compact()
    {
        if (!listsDirty)
            return;
        listsDirty = false;
        objects.RemoveAll(static g => g.destroyRequested);
        updaters.RemoveAll(static b => b.destroyRequested);
        lateUpdaters.RemoveAll(static b => b.destroyRequested);
        fixedUpdaters.RemoveAll(static b => b.destroyRequested);
    }

    // ---- persistence ----

    internal static void DontDestroyOnLoad(EngineObject? o)
    {
        GameObject? go = o switch
        {
            GameObject g => g,
            Component c => c.owner,
            _ => null,
        };
        if (go is null || go.destroyRequested || go.isTemplate)
            return;
        if (go.transform.parentTransform is not null)
            go.transform.SetParent(null, true);
        AdoptScene(go, SceneManager.PersistentScene);
    }

    /// <summary>Destroys at once every object that is not kept across loads; the scene manager calls it before a single load.</summary>
    internal static void UnloadSceneObjects(Scene keep)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.destroyRequested && go.transform.parentTransform is null && go.ownerScene.handle != keep.handle)
                MarkDestroyed(go);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyRequested && go.transform.parentTransform is null)
                Remove(go);
        }
        listsDirty = true;
        Compact();
    }

    // ---- searches ----

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyRequested || (!includeInactive && !go.hierarchyActive))
                continue;
            T? c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    internal static void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : Component
    {
        results.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.destroyRequested || (!includeInactive && !go.hierarchyActive))
                continue;
            go.AppendComponents(results);
        }
    }

    internal static GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.name == name)
                return go;
        }
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.tag == tag)
                return go;
        }
        return null;
    }

    internal static void FindAllByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.hierarchyActive && !go.destroyRequested && go.tag == tag)
                results.Add(go);
        }
    }

    /// <summary>Sends OnApplicationQuit to every live component; the host calls it once before it exits.</summary>
    internal static void BroadcastQuit()
    {
        scratchBehaviours.Clear();
        FindObjectsOfType(scratchBehaviours, true);
        for (int i = 0; i < scratchBehaviours.Count; i++)
        {
            Behaviour b = scratchBehaviours[i];
            if (!b.awoken)
                continue;
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        scratchBehaviours.Clear();
    }
}
