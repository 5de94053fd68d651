/*
 * Checks the coroutine scheduler through a component whose routines log what they reach.
 * StartCoroutine runs a routine up to its first yield before returning, and the inherited Step and
 * StepSeconds advance frames to resume it, so the order of the log shows when each part ran. The
 * later tests deal with handles: who may stop, await or reuse one, and which run it then stands
 * for. Expected logs are exact, so an extra or missing resume fails the test.
 */
using System.Collections;
using QvArena.Engine.Core;
using QvArena.Engine.Routines;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Routines;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> steps = new();
        public int invoked;

        public IEnumerator Sequence()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }

        /// <summary>
        /// The instruction is passed in, so one body serves for scaled waits, real-time waits,
        /// conditions and a plain null, which waits one frame.
        /// </summary>
        public IEnumerator Wait(object instruction, string tag)
        {
            yield return instruction;
            steps.Add(tag);
        }

        public IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Sequence();
            steps.Add("outer done");
        }

        public IEnumerator StopsEverything()
        {
            steps.Add("before");
            // Stopping cannot cut off the step that is running: the body goes on to its next yield
            // and is then never resumed, so "after" must not appear.
            StopAllCoroutines();
            yield return null;
            steps.Add("after");
        }

        public void Tick() => invoked++;

        /// <summary>
        /// Takes a handle rather than an enumerator, so the awaited routine is already running on
        /// its own and may be stopped or restarted while this one waits.
        /// </summary>
        public IEnumerator Awaits(Coroutine awaited, string tag)
        {
            yield return awaited;
            steps.Add(tag);
        }

        // Ends after the given number of frames, noting the frame it ends in.
        public IEnumerator Frames(int frames, string tag)
        {
            for (int i = 0; i < frames; i++)
                yield return null;
            steps.Add(tag + "@" + Time.frameCount);
        }

        // Waits on a routine of the given length, yielded as an enumerator or by its handle, then on as many more as depth asks.
        public IEnumerator Nests(int depth, int frames, bool byHandle)
        {
            // Depth counts down to 1, where the innermost routine is Frames. Each level logs after
            // the one inside it, so the levels appear from 1 upward.
            IEnumerator inner = depth > 1 ? Nests(depth - 1, frames, byHandle) : Frames(frames, "inner");
            if (byHandle)
                yield return StartCoroutine(inner);
            else
                yield return inner;
            steps.Add("level " + depth + "@" + Time.frameCount);
        }

        public Coroutine? kept;

        // Stops its own handle and restarts it on another body, as a component that restarts a push from inside it would.
        public IEnumerator RestartsItself()
        {
            steps.Add("restarting");
            StopCoroutine(kept);
            // Passing the stopped handle back asks for the new run to use the same object, while
            // the old body still has its last step to finish.
            kept = StartCoroutine(Wait(new WaitForSeconds(10f), "late"), kept);
            yield break;
        }
    }

    /// <summary>
    /// A second component type for the same object, so a test can have a handle started by
    /// something other than the host.
    /// </summary>
    sealed class Other : Behaviour
    {
    }

    static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void FirstStepRunsInsideStartCoroutineAndTheRestNextFrame()
    {
        Host h = NewHost();
        h.StartCoroutine(h.Sequence());
        Assert.Equal(new[] { "first" }, h.steps);
        Step();
        Assert.Equal(new[] { "first", "second" }, h.steps);
    }

    [Theory]
    [InlineData(1f, false, 0.5f, true)]
    [InlineData(0.1f, false, 0.5f, false)]
    [InlineData(0.1f, false, 5.1f, true)]
    [InlineData(0f, false, 10f, false)]
    [InlineData(0f, true, 0.5f, true)]
    [InlineData(0.1f, true, 0.5f, true)]
    public void ScaledAndRealWaitsFollowTheirClocks(float timeScale, bool realtime, float realSeconds, bool resumed)
    {
        // The wait is 0.4 s. At a scale of 0.1, half a real second is 0.05 s of scaled time and
        // 5.1 s is 0.51 s, so only the longer one is enough; at scale 0 scaled time stands still,
        // while a real-time wait still ends.
        Time.timeScale = timeScale;
        Host h = NewHost();
        object wait = realtime ? new WaitForSecondsRealtime(0.4f) : new WaitForSeconds(0.4f);
        h.StartCoroutine(h.Wait(wait, "resumed"));
        StepSeconds(realSeconds);
        Assert.Equal(resumed, h.steps.Contains("resumed"));
    }

    [Fact]
    public void ZeroSecondWaitStillWaitsAFrame()
    {
        Host h = NewHost();
        h.StartCoroutine(h.Wait(new WaitForSeconds(0f), "resumed"));
        Assert.Empty(h.steps);
        Step();
        Assert.Single(h.steps);
    }

    [Fact]
    public void StopByHandleAndStopAllFromInside()
    {
        Host h = NewHost();
        Coroutine c = h.StartCoroutine(h.Sequence());
        h.StopCoroutine(c);
        // The handle reports done at once, without waiting for the next frame.
        Assert.True(c.isDone);
        h.StartCoroutine(h.StopsEverything());
        Step(2);
        // "first" was logged inside StartCoroutine, before the stop; "second" is missing because
        // the stop came before a frame passed.
        Assert.Equal(new[] { "first", "before" }, h.steps);
    }

    [Fact]
    public void NestedRoutineIsAwaited()
    {
        Host h = NewHost();
        h.StartCoroutine(h.Outer());
        Step(3);
        Assert.Equal(new[] { "outer", "first", "second", "outer done" }, h.steps);
    }

    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]
    public void AWaitingRoutineGoesOnInTheFrameTheAwaitedOneEnds(int depth, int frames, bool byHandle)
    {
        Host h = NewHost();
        Step();
        // Started in the frame's update, as a component would; a routine that ends inside its start is no wait.
        h.StartCoroutine(h.Nests(depth, frames, byHandle));
        // One frame more than needed, so a level that resumed late would still be logged, but with
        // the wrong frame number.
        Step(frames + 1);
        // The routine starts in frame 1, so with frames = 2 each entry carries frame 3. With
        // frames = 0 the whole nest finishes inside the start, in frame 1.
        int end = 1 + frames;
        var expected = new List<string> { "inner@" + end };
        for (int level = 1; level <= depth; level++)
            expected.Add("level " + level + "@" + end);
        Assert.Equal(expected, h.steps);
    }

    [Fact]
    public void ARecycledNestedHandleDoesNotHoldUpTheRoutineThatWaitedOnIt()
    {
        Host h = NewHost();
        h.StartCoroutine(h.Outer());
        // The nested routine ends in this frame, the outer one goes on with it, and the nested handle goes back to the pool...
        Step();
        Assert.Equal(new[] { "outer", "first", "second", "outer done" }, h.steps);
        // ...and is handed straight to a long routine, which nothing mistakes for the finished one.
        RoutineScheduler.Run(h, h.Wait(new WaitForSeconds(10f), "long"));
        h.StartCoroutine(h.Outer());
        Step();
        Assert.Equal(new[] { "outer", "first", "second", "outer done", "outer", "first", "second", "outer done" }, h.steps);
        // Only the ten-second routine is left; both outer runs and their nested ones have gone
        // from the scheduler.
        Assert.Equal(1, RoutineScheduler.ActiveCount);
    }

    [Fact]
    public void RunStartsLikeStartCoroutineAndAKeptHandleNeverStopsItsSuccessor()
    {
        Host h = NewHost();
        Coroutine kept = h.StartCoroutine(h.Sequence());
        Step();
        Assert.True(kept.isDone);

        RoutineScheduler.Run(h, h.Sequence());
        Assert.Equal(new[] { "first", "second", "first" }, h.steps);
        // A stale handle kept by game code names only its own, finished routine.
        h.StopCoroutine(kept);
        // A null yield waits a single frame, so "next" follows "second" in the same step.
        RoutineScheduler.Run(h, h.Wait(null!, "next"));
        h.StopCoroutine(kept);
        Step();
        Assert.Equal(new[] { "first", "second", "first", "second", "next" }, h.steps);

        RoutineScheduler.Run(h, h.StopsEverything());
        RoutineScheduler.Run(h, h.Wait(new WaitForSeconds(0.01f), "stopped"));
        // The wait is shorter than a frame, so it would end on the next step if StopAllCoroutines
        // missed routines started through Run.
        h.StopAllCoroutines();
        h.gameObject.SetActive(false);
        // On an inactive object Run starts nothing, so not even "first" is logged.
        RoutineScheduler.Run(h, h.Sequence());
        Step(5);
        Assert.Equal(new[] { "first", "second", "first", "second", "next", "before" }, h.steps);
    }

    [Fact]
    public void DeactivationStopsRoutinesAndAnInactiveObjectStartsNone()
    {
        Host h = NewHost();
        Coroutine c = h.StartCoroutine(h.Wait(new WaitForSeconds(0.1f), "resumed"));
        h.gameObject.SetActive(false);
        Assert.True(c.isDone);
        // The caller still gets a handle, already finished, so it can be read or stopped without a
        // null check. The body never ran, as the empty log at the end shows.
        Coroutine none = h.StartCoroutine(h.Sequence());
        Assert.True(none.isDone);
        h.gameObject.SetActive(true);
        // Far longer than the 0.1 s wait, so a routine that was merely paused by the deactivation
        // would have resumed by now.
        Step(30);
        Assert.Empty(h.steps);
    }

    [Fact]
    public void WaitUntilAndOperationsResumeWhenTheyHold()
    {
        Host h = NewHost();
        bool open = false;
        h.StartCoroutine(h.Wait(new WaitUntil(() => open), "until"));
        Step(3);
        Assert.Empty(h.steps);
        open = true;
        Step();
        Assert.Equal(new[] { "until" }, h.steps);
    }

    [Theory]
    [InlineData(1f, 0.45f, 0)]
    [InlineData(1f, 0.55f, 1)]
    [InlineData(0f, 5f, 0)]
    public void InvokeRunsOnScaledTime(float timeScale, float seconds, int expected)
    {
        Time.timeScale = timeScale;
        Host h = NewHost();
        // The method is found by its name, so nameof keeps the call in step with a rename.
        h.Invoke(nameof(Host.Tick), 0.5f);
        StepSeconds(seconds);
        Assert.Equal(expected, h.invoked);
    }

    [Fact]
    public void InvokeRepeatingAndCancel()
    {
        Host h = NewHost();
        h.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.1f);
        StepSeconds(0.35f);
        // Calls fall at 0.1, 0.2 and 0.3 s; the next would be due at 0.4 s, after the 0.35 s
        // stepped here.
        Assert.Equal(3, h.invoked);
        Assert.True(h.IsInvoking(nameof(Host.Tick)));
        h.CancelInvoke(nameof(Host.Tick));
        StepSeconds(0.5f);
        Assert.Equal(3, h.invoked);
        Assert.False(h.IsInvoking(nameof(Host.Tick)));
    }

    // How the handle a restart is asked to reuse is found: 0 finished and own, 1 still running, 2 another component's.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void ARestartReusesOnlyTheComponentsOwnFinishedHandle(int handleState, bool reused)
    {
        Host h = NewHost();
        Other other = h.gameObject.AddComponent<Other>();
        // State 2 runs the host's own enumerator on the other component: the handle belongs to the
        // component that started it, not to the one whose method it runs.
        Coroutine old = handleState == 2
            ? other.StartCoroutine(h.Sequence())
            : h.StartCoroutine(handleState == 1 ? h.Wait(new WaitForSeconds(10f), "old") : h.Sequence());
        // One frame finishes Sequence, so states 0 and 2 hold a finished handle. In state 1 the
        // ten-second wait is still running.
        if (handleState != 1)
            Step();
        // Clears what the first run logged, so the final log shows the restarted run alone.
        h.steps.Clear();

        Coroutine restarted = h.StartCoroutine(h.Sequence(), old);
        Assert.Equal(reused, ReferenceEquals(old, restarted));
        Assert.False(restarted.isDone);
        Step();
        Assert.Equal(new[] { "first", "second" }, h.steps);
        Assert.True(restarted.isDone);
        // A running handle that was not taken keeps its own routine.
        Assert.Equal(handleState == 1, !old.isDone);
    }

    [Fact]
    public void AReusedHandleEndsTheWaitOnItsOldRunAndIsSteppedOncePerFrame()
    {
        Host h = NewHost();
        Coroutine handle = h.StartCoroutine(h.Wait(new WaitForSeconds(10f), "old"));
        h.StartCoroutine(h.Awaits(handle, "waiter"));
        // Stopped and restarted in one frame: the handle is still in the scheduler's list from its first run.
        h.StopCoroutine(handle);
        Coroutine again = h.StartCoroutine(h.Wait(new WaitForSeconds(10f), "new"), handle);
        Assert.Same(handle, again);
        Step();
        // The waiter was waiting for the first run, which was stopped, so it goes on although the
        // same handle is already busy with a new run.
        Assert.Equal(new[] { "waiter" }, h.steps);
        // The handle may be listed once only; a second entry would step its new run twice in each
        // frame.
        Assert.Equal(1, RoutineScheduler.ActiveCount);

        h.StopCoroutine(handle);
        h.StartCoroutine(h.Sequence(), handle);
        Step(3);
        Assert.Equal(new[] { "waiter", "first", "second" }, h.steps);
        Assert.Equal(0, RoutineScheduler.ActiveCount);

        h.gameObject.SetActive(false);
        // Offering a handle for reuse does not get round the rule for inactive objects: it comes
        // back finished and the body does not run.
        Assert.True(h.StartCoroutine(h.Sequence(), handle).isDone);
        Assert.Equal(new[] { "waiter", "first", "second" }, h.steps);
    }

    [Fact]
    public void ARoutineThatRestartsItsOwnHandleKeepsTheNewRunsWait()
    {
        Host h = NewHost();
        // A finished handle is needed first. The restart below then reuses it, so kept already
        // names the running routine while its body runs; the assignment from StartCoroutine
        // happens only after that.
        h.kept = h.StartCoroutine(h.Sequence());
        Step();
        h.kept = h.StartCoroutine(h.RestartsItself(), h.kept);
        Assert.False(h.kept.isDone);
        StepSeconds(1f);
        Assert.Equal(new[] { "first", "second", "restarting" }, h.steps);
        // The old body ended after the restart. Its ending must not mark the shared handle done,
        // or the ten-second wait would be lost.
        Assert.False(h.kept.isDone);
    }
}
