using QvArena.Engine.Diagnostics;
using QvArena.Engine.Routines;
using QvArena.Engine.Scenes;

namespace QvArena.Engine.Core;

// Activation: objects join the world, components wake, enable and disable as objects switch on and off.
public static partial class World
{
    internal static void Register(GameObject go) => objects.Add(go);

    /// <summary>Grows the world's lists, the renderer registry and the physics tables, while a scene loads, to hold what lives now and every kept copy at once.</summary>
    internal static void ReserveForKeptCopies()
    {
        Recycler.KeptCounts kept = Recycler.CountKept();
        objects.EnsureCapacity(objects.Count + kept.objects);
        updaters.EnsureCapacity(updaters.Count + kept.updaters);
        lateUpdaters.EnsureCapacity(lateUpdaters.Count + kept.lateUpdaters);
        fixedUpdaters.EnsureCapacity(fixedUpdaters.Count + kept.fixedUpdaters);
        pendingStarts.EnsureCapacity(pendingStarts.Count + kept.behaviours);
        Rendering.MeshRenderer.ReserveRoom(kept.renderers);
        Particles.ParticleSystem.ReserveRoom(kept.particleSystems);
        Physics.PhysicsWorld.ReserveRoom(kept.colliders, kept.bodies);
    }

    internal static void WakeAndEnable(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            if (b.typeInfo.update) updaters.Add(b);
            if (b.typeInfo.lateUpdate) lateUpdaters.Add(b);
            if (b.typeInfo.fixedUpdate) fixedUpdaters.Add(b);
            Behaviour? outer = Running;
            Running = b;
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            Running = outer;
        }
        if (b.EnabledRaw && !b.enableCalled && b.isActiveAndEnabled)
        {
            b.enableCalled = true;
            Behaviour? outer = Running;
            Running = b;
            try
            {
                b.OnEnable();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            Running = outer;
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
        Behaviour? outer = Running;
        Running = b;
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Running = outer;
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

    /// <summary>Turns a live object put under a template into part of it: it leaves the world and switches off as a deactivation would.</summary>
    internal static void ConvertToTemplate(GameObject go, Scene home)
    {
        bool wasActive = go.hierarchyActive;
        go.isTemplate = true;
        go.homeScene = home;
        go.hierarchyActive = false;
        objects.Remove(go);
        // What the live object registered (renderers, colliders, bodies, a pending start) would stay registered
        // for ever, since a template never comes back to life; the frame lists drop it at the frame's end.
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Behaviour b)
            {
                if (wasActive)
                    Disable(b);
                RoutineScheduler.StopAll(b);
                DelayedCalls.Cancel(b, null);
            }
            c.OnMadeTemplate();
        }
        listsDirty = true;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            ConvertToTemplate(kids[i].gameObject, home);
    }

    internal static void AdoptScene(GameObject go, Scene scene)
    {
        go.ownerScene = scene;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
            AdoptScene(kids[i].gameObject, scene);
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
}
