using System.Collections;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Routines;

/// <summary>Runs timed routines: each starts synchronously to its first wait and resumes once per frame after Update.</summary>
/// <remarks>
/// A wait always spans at least one frame boundary: a routine that yields in frame N resumes in frame N+1 at
/// the earliest, even for a zero-second wait. Yielding another routine (or an enumerator, which is started
/// on the same component) waits until it finishes, and the waiting routine goes on in the very frame it does:
/// a chain of nested routines loses no frame at each hand-over. One already over when yielded (it ran to its end
/// inside its own start) is no wait at all.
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
        reuse.awaited = false;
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
            handle.awaited = false;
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

    // A routine that waited on one that has just ended goes on in this same frame, so that a chain of nested
    // routines loses no frame at each hand-over. One that yielded in this frame still waits for the next.
    static void ResumeWaitersOf(Coroutine finished)
    {
        finished.awaited = false;
        int frame = Time.frameCount;
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine w = active[i];
            if (w.running && w.kind == Coroutine.WaitKind.Routine && ReferenceEquals(w.waitingOn, finished)
                && w.waitingGeneration == finished.generation && w.yieldFrame < frame)
                Step(w);
        }
    }

    static void Step(Coroutine c)
    {
        // A routine that yields a routine already over (one that ran to its end inside its own start) goes on at once.
        while (StepOnce(c))
        {
        }
    }

    // One step of the routine; true when what it yielded is already over, so that it must step again now.
    static bool StepOnce(Coroutine c)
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
            return false;
        if (!more || !owner.IsAlive)
        {
            c.running = false;
            anyStopped = true;
            if (c.awaited)
                ResumeWaitersOf(c);
            return false;
        }
        object? y = c.routine!.Current;
        c.yieldFrame = Time.frameCount;
        c.waitingOn = y;
        switch (y)
        {
            case null:
                c.kind = Coroutine.WaitKind.NextFrame;
                return false;
            case WaitForSeconds s:
                c.kind = Coroutine.WaitKind.ScaledSeconds;
                c.resumeAt = Time.time + s.seconds;
                return false;
            case WaitForSecondsRealtime r:
                c.kind = Coroutine.WaitKind.RealSeconds;
                c.resumeAtReal = Time.realtimeSinceStartup + r.seconds;
                return false;
            case WaitUntil or WaitWhile:
                c.kind = Coroutine.WaitKind.Condition;
                return false;
            case IAsyncOperation:
                c.kind = Coroutine.WaitKind.Operation;
                return false;
            case Coroutine awaited:
                return AwaitRoutine(c, awaited);
            case CustomYieldInstruction:
                c.kind = Coroutine.WaitKind.Custom;
                return false;
            case IEnumerator nested:
                Coroutine child = Start(owner, nested, true);
                c.waitingOn = child;
                // Starting the nested routine may have stopped this one.
                return c.running && c.generation == generation && AwaitRoutine(c, child);
            default:
                c.kind = Coroutine.WaitKind.NextFrame;
                return false;
        }
    }

    // Waits on another routine; true when it is already over.
    static bool AwaitRoutine(Coroutine c, Coroutine awaited)
    {
        if (awaited.isDone)
        {
            c.kind = Coroutine.WaitKind.None;
            c.waitingOn = null;
            return true;
        }
        c.kind = Coroutine.WaitKind.Routine;
        c.waitingGeneration = awaited.generation;
        awaited.awaited = true;
        return false;
    }
}
