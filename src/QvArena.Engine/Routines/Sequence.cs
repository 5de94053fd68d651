using System.Collections;
using QvArena.Engine.Core;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Routines;

/// <summary>The clock a wait of a <see cref="Sequence"/> counts on.</summary>
public enum Clock
{
    /// <summary>Game time: slowed by slow motion, stopped by pause.</summary>
    Scaled,

    /// <summary>Real time, whatever the time scale.</summary>
    Real,
}

/// <summary>A timed routine written as a list of steps and waits, built once and run again and again without allocating.</summary>
/// <remarks>
/// Build it when the component wakes, with steps that are the component's own methods:
/// <code>
/// stun = new Sequence(this).Do(Stagger).Wait(1.2f, Clock.Scaled).Do(Recover);
/// </code>
/// and then <see cref="Start"/> it as often as needed: a start stops the run in progress and begins again from the
/// first step, on a handle of the sequence's own, so neither a start nor a step allocates. It runs on its
/// component's routines: stopping them all, deactivating or destroying the component stops it too.
/// The first steps run inside <see cref="Start"/>, up to the first wait; after a wait the sequence goes on in the
/// frame the wait ends. Values a run needs (a target, a destination) live in the component's own fields, set before
/// the start. A sequence runs one run at a time, and only through its own start; a component that overlaps runs
/// keeps one sequence per run.
/// </remarks>
public sealed class Sequence : IEnumerator
{
    enum Kind { Do, EndUnless, Wait, NextFrame, While, Until }

    readonly struct Entry(Kind kind, Action? action = null, Func<bool>? test = null, Func<float>? seconds = null, float fixedSeconds = 0f, Clock clock = Clock.Scaled)
    {
        public readonly Kind kind = kind;
        public readonly Action? action = action;
        public readonly Func<bool>? test = test;
        public readonly Func<float>? seconds = seconds;
        public readonly float fixedSeconds = fixedSeconds;
        public readonly Clock clock = clock;
    }

    readonly Behaviour owner;
    readonly List<Entry> entries = new();
    Coroutine handle;
    int next;
    // The step at next has begun waiting (a frame, or until the deadline on its clock).
    bool waiting;
    float scaledDeadline;
    double realDeadline;
    // Counts the starts, so that a run restarted from inside one of its own steps is told apart from the new one.
    int runs;

    public Sequence(Behaviour owner)
    {
        this.owner = owner;
        handle = owner.CreateRoutineHandle();
    }

    /// <summary>True from a start until the last step has run or the run was stopped.</summary>
    public bool IsRunning => !handle.isDone;

    /// <summary>The handle of the current or last run, to yield from another routine that waits for the sequence.</summary>
    public Coroutine Handle => handle;

    /// <summary>Runs the step and goes on at once.</summary>
    public Sequence Do(Action step) => Add(new Entry(Kind.Do, action: step));

    /// <summary>Runs the decision; the sequence ends here unless it returns true.</summary>
    public Sequence EndUnless(Func<bool> goOn) => Add(new Entry(Kind.EndUnless, test: goOn));

    /// <summary>Waits this many seconds on the clock; a wait of no time goes on at once.</summary>
    public Sequence Wait(float seconds, Clock clock) => Add(new Entry(Kind.Wait, fixedSeconds: seconds, clock: clock));

    /// <summary>Waits on the clock for the seconds the function gives when the wait is reached; none or fewer goes on at once.</summary>
    public Sequence Wait(Func<float> seconds, Clock clock) => Add(new Entry(Kind.Wait, seconds: seconds, clock: clock));

    /// <summary>Goes on in the next frame.</summary>
    public Sequence NextFrame() => Add(new Entry(Kind.NextFrame));

    /// <summary>Runs the step once per frame, the first time in the frame it is reached, until it returns false; then goes on in that frame.</summary>
    public Sequence While(Func<bool> step) => Add(new Entry(Kind.While, test: step));

    /// <summary>Goes on in the first frame the condition holds, testing it first in the frame it is reached.</summary>
    public Sequence Until(Func<bool> condition) => Add(new Entry(Kind.Until, test: condition));

    Sequence Add(Entry entry)
    {
        entries.Add(entry);
        return this;
    }

    /// <summary>Stops a run in progress and starts again from the first step; nothing when the component is inactive or destroyed.</summary>
    public void Start()
    {
        Stop();
        Rewind();
        handle = owner.StartCoroutine(this, handle);
    }

    /// <summary>Stops the run in progress; its remaining steps never run.</summary>
    public void Stop()
    {
        if (!handle.isDone)
            owner.StopCoroutine(handle);
    }

    void Rewind()
    {
        runs++;
        next = 0;
        waiting = false;
    }

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() => Rewind();

    bool IEnumerator.MoveNext()
    {
        // A step may stop or restart this very sequence; whatever it does, the rest then belongs to no run of ours.
        int run = runs;
        while (next < entries.Count)
        {
            Entry e = entries[next];
            switch (e.kind)
            {
                case Kind.Do:
                    next++;
                    e.action!();
                    if (Interrupted(run))
                        return false;
                    break;
                case Kind.EndUnless:
                    next++;
                    bool goOn = e.test!();
                    if (Interrupted(run))
                        return false;
                    if (!goOn)
                        next = entries.Count;
                    break;
                case Kind.NextFrame:
                    if (!waiting)
                    {
                        waiting = true;
                        return true;
                    }
                    waiting = false;
                    next++;
                    break;
                case Kind.Wait:
                    if (!waiting)
                    {
                        float seconds = e.seconds is null ? e.fixedSeconds : e.seconds();
                        if (Interrupted(run))
                            return false;
                        if (!(seconds > 0f))
                        {
                            next++;
                            break;
                        }
                        // Counted as the engine's own waits count, so that a step lands in the same frame as one of theirs.
                        scaledDeadline = Time.time + seconds;
                        realDeadline = Time.realtimeSinceStartup + seconds;
                        waiting = true;
                        return true;
                    }
                    if (e.clock == Clock.Real ? Time.realtimeSinceStartup < realDeadline : Time.time < scaledDeadline)
                        return true;
                    waiting = false;
                    next++;
                    break;
                default:
                    // While goes on as long as its step returns true; Until waits as long as its condition is false.
                    bool held = e.test!() == (e.kind == Kind.While);
                    if (Interrupted(run))
                        return false;
                    if (held)
                        return true;
                    next++;
                    break;
            }
        }
        return false;
    }

    bool Interrupted(int run) => run != runs || handle.isDone;

}
