using System.Collections;
using QvArena.Engine.Core;

namespace QvArena.Engine.Routines;

/// <summary>The handle of a running routine: stop it with it, or yield it to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal IEnumerator? routine;
    internal Behaviour? owner;
    internal object? waitingOn;
    internal WaitKind kind;
    internal float resumeAt;
    internal double resumeAtReal;
    internal int yieldFrame;
    internal bool running;

    // In the scheduler's active list; a stopped handle stays there until the next sweep.
    internal bool listed;

    // A handle that never reaches game code (a nested routine, or one started with RoutineScheduler.Run) goes back
    // to a pool once it is done; its generation grows at each reuse, which tells a routine that waited on it that its own routine is over.
    internal bool pooled;
    internal int generation;
    internal int waitingGeneration;

    // Some routine yielded this handle and waits on it, so its end must wake that routine at once.
    internal bool awaited;

    internal enum WaitKind { None, NextFrame, ScaledSeconds, RealSeconds, Condition, Operation, Routine, Custom }

    /// <summary>True once the routine has finished, was stopped, or failed.</summary>
    public bool isDone => !running;
}
