using System.Collections;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Routines;

/// <summary>Runs timed routines: each starts synchronously to its first wait and resumes once per frame after Update.</summary>
/// <remarks>
/// A wait always spans at least one frame boundary: a routine that yields in frame N resumes in frame N+1 at
/// the earliest, even for a zero-second wait. Yielding another routine (or an enumerator, which is started
/// on the same component) waits until it finishes.
/// Handles that game code never sees (nested routines, and starts through <see cref="Run"/>) are pooled; handles
/// returned by <see cref="Behaviour.StartCoroutine"/> never are, because game code may keep one and stop it later,
/// and a recycled handle would then stop whichever newer routine it had been handed to.
/// </remarks>
public static class RoutineScheduler
{
    static readonly List<Coroutine> active = new();
    static readonly Stack<Coroutine> spare = new();
    static bool anyStopped;

    // Handles of routines nobody keeps are pooled; the pool starts stocked, so that the first routines of a busy
    // scene (every striker's start-up, say) take no new ones mid-play.
    const int SpareStock = 64;

    internal static void Reset()
    {
        for (int i = 0; i < active.Count; i++)
            active[i].listed = false;
        active.Clear();
        spare.Clear();
        for (int i = 0; i < SpareStock; i++)
            spare.Push(new Coroutine { pooled = true });
        active.EnsureCapacity(SpareStock);
        anyStopped = false;
    }

    /// <summary>The number of routines running, for diagnostics and tests.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
                if (active[i].running)
                    n++;
            return n;
        }
    }

    /// <summary>Starts a routine whose handle the caller does not need, exactly as StartCoroutine would, without allocating a handle.</summary>
    public static void Run(Behaviour owner, IEnumerator routine) => Start(owner, routine, true);

    internal static Coroutine Start(Behaviour owner, IEnumerator routine) => Start(owner, routine, false);

    // A finished handle that game code kept is handed back to its own component only, so a handle can never move
    // to a routine of another component; its generation grows, so a routine that waited on the old run sees it over.
    internal static Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse)
    {
        if (reuse is null || reuse.running || reuse.pooled || !ReferenceEquals(reuse.owner, owner))
            return Start(owner, routine, false);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Routine not started: " + owner.name + " is inactive or destroyed.");
            return reuse;
        }
        reuse.generation++;
        reuse.routine = routine;
        reuse.waitingOn = null;
        reuse.kind = Coroutine.WaitKind.None;
        reuse.running = true;
        // A handle stopped in this frame may still be in the active list until the next sweep.
        if (!reuse.listed)
        {
            reuse.listed = true;
            active.Add(reuse);
        }
        Step(reuse);
        return reuse;
    }

    static Coroutine Start(Behaviour owner, IEnumerator routine, bool pooled)
    {
        Coroutine handle;
        if (pooled && spare.Count > 0)
        {
            handle = spare.Pop();
            // Bumped on reuse, so that a routine that recorded the old generation sees its routine as finished.
            handle.generation++;
            handle.owner = owner;
            handle.routine = routine;
        }
        else
        {
            handle = new Coroutine { owner = owner, routine = routine, pooled = pooled };
        }
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Routine not started: " + owner.name + " is inactive or destroyed.");
            if (pooled)
                Release(handle);
            return handle;
        }
        handle.running = true;
        handle.listed = true;
        active.Add(handle);
        Step(handle);
        return handle;
    }

    internal static void Stop(Coroutine? handle)
    {
        if (handle is null || !handle.running)
            return;
        handle.running = false;
        anyStopped = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine c = active[i];
            if (c.running && ReferenceEquals(c.owner, owner))
            {
                c.running = false;
                anyStopped = true;
            }
        }
    }

    internal static void Resume()
    {
        int frame = Time.frameCount;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = active[i];
            if (c.running && c.yieldFrame < frame && Ready(c))
                Step(c);
        }
        if (anyStopped)
        {
            anyStopped = false;
            int kept = 0;
            for (int i = 0; i < active.Count; i++)
            {
                Coroutine c = active[i];
                if (c.running)
                    active[kept++] = c;
                else
                {
                    c.listed = false;
                    if (c.pooled)
                        Release(c);
                }
            }
            active.RemoveRange(kept, active.Count - kept);
        }
    }

    static void Release(Coroutine c)
    {
        c.routine = null;
        c.owner = null;
        c.waitingOn = null;
        c.kind = Coroutine.WaitKind.None;
        c.running = false;
        spare.Push(c);
    }

    static bool Ready(Coroutine c)
    {
        switch (c.kind)
        {
            case Coroutine.WaitKind.ScaledSeconds:
                return Time.time >= c.resumeAt;
            case Coroutine.WaitKind.RealSeconds:
                return Time.realtimeSinceStartup >= c.resumeAtReal;
            case Coroutine.WaitKind.Condition:
                return c.waitingOn switch
                {
                    WaitUntil u => u.condition(),
                    WaitWhile w => !w.condition(),
                    _ => true,
                };
            case Coroutine.WaitKind.Operation:
                return ((IAsyncOperation)c.waitingOn!).isDone;
            case Coroutine.WaitKind.Routine:
                var awaited = (Coroutine)c.waitingOn!;
                return awaited.isDone || awaited.generation != c.waitingGeneration;
            case Coroutine.WaitKind.Custom:
                return !((CustomYieldInstruction)c.waitingOn!).keepWaiting;
            default:
                return true;
        }
    }

    static void Step(Coroutine c)
    {
        Behaviour owner = c.owner!;
        // A routine that stops its own handle and restarts it on another body must not have that new run's first
        // wait overwritten by what the old body returns.
        int generation = c.generation;
        bool more;
        try
        {
            more = c.routine!.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }
        // The routine may have stopped itself (or everything on its component) while it ran.
        if (!c.running || c.generation != generation)
            return;
        if (!more || !owner.IsAlive)
        {
            c.running = false;
            anyStopped = true;
            return;
        }
        object? y = c.routine!.Current;
        c.yieldFrame = Time.frameCount;
        c.waitingOn = y;
        switch (y)
        {
            case null:
                c.kind = Coroutine.WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                c.kind = Coroutine.WaitKind.ScaledSeconds;
                c.resumeAt = Time.time + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                c.kind = Coroutine.WaitKind.RealSeconds;
                c.resumeAtReal = Time.realtimeSinceStartup + r.seconds;
                break;
            case WaitUntil or WaitWhile:
                c.kind = Coroutine.WaitKind.Condition;
                break;
            case IAsyncOperation:
                c.kind = Coroutine.WaitKind.Operation;
                break;
            case Coroutine awaited:
                c.kind = Coroutine.WaitKind.Routine;
                c.waitingGeneration = awaited.generation;
                break;
            case CustomYieldInstruction:
                c.kind = Coroutine.WaitKind.Custom;
                break;
            case IEnumerator nested:
                c.kind = Coroutine.WaitKind.Routine;
                Coroutine child = Start(owner, nested, true);
                c.waitingOn = child;
                c.waitingGeneration = child.generation;
                break;
            default:
                c.kind = Coroutine.WaitKind.NextFrame;
                break;
        }
    }
}
