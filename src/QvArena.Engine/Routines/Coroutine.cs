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

    internal enum WaitKind { None, NextFrame, ScaledSeconds, RealSeconds, Condition, Operation, Routine, Custom }

    /// <summary>True once the routine has finished, was stopped, or failed.</summary>
    public bool isDone => !running;
}
