using QvArena.Engine.Diagnostics;
using QvArena.Engine.Input;
using QvArena.Engine.Routines;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Core;

// Destruction: marking, deferred and delayed removal, the recycler's keep, and compaction of the frame lists.
public static partial class World
{
    static bool drainingDestroys;
    static readonly List<EngineObject> destroyQueue = new();
    static readonly List<(EngineObject target, float due)> delayedDestroys = new();
    static bool listsDirty;

    internal static int DelayedDestroyCount => delayedDestroys.Count;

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
        // Inside a frame the frame lists may be being walked; the destroyed are skipped there and dropped at the frame's end.
        if (!InFrame)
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

    /// <summary>Removes an object or component for good now: callbacks run, children go too, and the object leaves its parent; a recycled copy is kept instead.</summary>
    internal static void Remove(EngineObject o)
    {
        if (o is GameObject go)
        {
            // Already removed (severed), or kept whole for reuse.
            if (go.components.Count == 0 || Recycler.Keep(go))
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

    static void RemoveComponents(GameObject go)
    {
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            RemoveComponent(comps[i]);
        comps.Clear();
    }

    /// <summary>Runs a component's removal (disable, destroy, removed) without taking it off its object.</summary>
    internal static void RemoveComponent(Component c)
    {
        c.destroyRequested = true;
        if (c is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            Disable(b);
            if (b.awoken)
            {
                b.awoken = false;
                Behaviour? outer = Running;
                Running = b;
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                Running = outer;
            }
            // Whether it was enabled or not when it went, what it switched on goes with it.
            if (b.claimsInput)
                InputSystem.ReleaseClaims(b);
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
        updaters.RemoveAll(static b => Gone(b));
        lateUpdaters.RemoveAll(static b => Gone(b));
        fixedUpdaters.RemoveAll(static b => Gone(b));
        pendingStarts.RemoveAll(static b => Gone(b));
    }

    // Destroyed, or part of a template now: either way it gets no more calls until a kept copy comes back.
    static bool Gone(Behaviour b) => b.destroyRequested || b.owner.isTemplate;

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
        // After the removals, which may have kept the scene's copies in their templates' pools.
        Recycler.DropPools(keep);
        InputSystem.ReleaseSceneClaims(keep);
        listsDirty = true;
        Compact();
    }
}
