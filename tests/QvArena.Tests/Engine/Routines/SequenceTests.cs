/*
 * Checks Sequence, a reusable chain of steps built once with calls such as Do, Wait and While and
 * then run by Start as often as wanted. The host's log records each note with its frame number, so
 * the tests pin down the exact frame a step runs in. Nine frames make 0.1 s here, and a wait ends
 * in the first frame that reaches its length: 0.105 s takes ten frames, 0.205 s takes nineteen.
 * Restarting, stopping and deactivation are tested on the same object.
 */
using System.Collections;
using QvArena.Engine.Core;
using QvArena.Engine.Routines;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Routines;

public class SequenceTests : EngineTest
{
    sealed class Host : Behaviour
    {
        /// <summary>
        /// Roomy enough from the start that these tests' few notes do not make the list grow.
        /// </summary>
        public readonly List<string> log = new(64);
        public int ticks;
        public bool open;
        public float seconds;
        public Sequence? sequence;

        public void Note(string what) => log.Add(what + "@" + Time.frameCount);

        public IEnumerator Waits(object wait)
        {
            yield return wait;
            Note("routine");
        }
    }

    static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Theory]
    [InlineData(Clock.Scaled, 1f, 0.45f, true)]
    [InlineData(Clock.Scaled, 0.1f, 0.45f, false)]
    [InlineData(Clock.Scaled, 0.1f, 4.1f, true)]
    [InlineData(Clock.Scaled, 0f, 10f, false)]
    [InlineData(Clock.Real, 1f, 0.45f, true)]
    [InlineData(Clock.Real, 0.1f, 0.45f, true)]
    [InlineData(Clock.Real, 0f, 0.45f, true)]
    [InlineData(Clock.Real, 0f, 0.35f, false)]
    public void AWaitCountsOnTheClockItNames(Clock clock, float timeScale, float realSeconds, bool done)
    {
        Time.timeScale = timeScale;
        Host h = NewHost();
        // Building the chain runs nothing; the steps before the first wait run inside Start, which
        // is why "before" carries frame 0.
        var s = new Sequence(h).Do(() => h.Note("before")).Wait(0.4f, clock).Do(() => h.Note("after"));
        s.Start();
        Assert.Equal(new[] { "before@0" }, h.log);
        StepSeconds(realSeconds);
        Assert.Equal(done, h.log.Count == 2);
        // The run ends together with its last step, so IsRunning turns false in the frame that
        // logs "after".
        Assert.Equal(!done, s.IsRunning);
    }

    [Theory]
    [InlineData(Clock.Scaled, 1f)]
    [InlineData(Clock.Scaled, 0.1f)]
    [InlineData(Clock.Real, 0.1f)]
    [InlineData(Clock.Real, 0f)]
    public void AStepAfterAWaitLandsInTheFrameTheEnginesOwnWaitEnds(Clock clock, float timeScale)
    {
        Time.timeScale = timeScale;
        Host h = NewHost();
        Step();
        new Sequence(h).Wait(0.35f, clock).Do(() => h.Note("sequence")).Start();
        h.StartCoroutine(h.Waits(clock == Clock.Real ? new WaitForSecondsRealtime(0.35f) : new WaitForSeconds(0.35f)));
        // Runs for 0.4 s on the clock being tested: at scale 0.1 that is 4 real seconds. At scale
        // 0 the division is skipped, and only the real clock is tried there.
        StepSeconds(timeScale > 0f ? 0.4f / timeScale : 0.4f);
        Assert.Equal(2, h.log.Count);
        // Compares the frame numbers alone; which of the two logs first within the frame is left
        // open.
        Assert.Equal(h.log[0].Split('@')[1], h.log[1].Split('@')[1]);
    }

    [Fact]
    public void StepsEndChecksAndFrameStepsRunInOrderWithinTheFramesTheyAreReached()
    {
        Host h = NewHost();
        Step();
        var s = new Sequence(h)
            .Do(() => h.Note("a"))
            // Runs in the frame it is reached, then once per frame until it is done.
            .While(() => { h.Note("tick"); return ++h.ticks < 3; })
            .Until(() => h.open)
            .Do(() => h.Note("opened"))
            .NextFrame()
            .Wait(() => h.seconds, Clock.Scaled)
            .EndUnless(() => h.seconds > 0f)
            .Do(() => h.Note("end"));
        s.Start();
        Step(3);
        // The third tick returns false in frame 3 and the run moves on to Until, which is still
        // closed in frame 4, so nothing more is logged.
        Assert.Equal(new[] { "a@1", "tick@1", "tick@2", "tick@3" }, h.log);
        h.open = true;
        Step();
        Step();
        // The function's zero seconds are no wait, and the check then ends the run.
        Assert.Equal(new[] { "a@1", "tick@1", "tick@2", "tick@3", "opened@5" }, h.log);
        Assert.False(s.IsRunning);

        h.log.Clear();
        // From 2 the first tick already reaches 3 and ends the While, and the gate is still open,
        // so everything up to NextFrame runs in frame 6. The wait starts in frame 7 and takes ten
        // frames, giving 17.
        h.ticks = 2;
        h.seconds = 0.105f;
        s.Start();
        Step(12);
        Assert.Equal(new[] { "a@6", "tick@6", "opened@6", "end@17" }, h.log);
    }

    [Fact]
    public void AStartBeginsAgainAndTheStoppedRunsStepsNeverRun()
    {
        Host h = NewHost();
        var s = new Sequence(h).Do(() => h.Note("a")).Wait(0.205f, Clock.Scaled).Do(() => h.Note("b"));
        s.Start();
        StepSeconds(0.1f);
        s.Start();
        StepSeconds(0.15f);
        // The first run's "b" would have come in frame 19, and the test is now at frame 23, so the
        // restart really dropped it. The second run's is due at 9 + 19 = 28.
        Assert.Equal(new[] { "a@0", "a@9" }, h.log);
        StepSeconds(0.1f);
        Assert.Equal(new[] { "a@0", "a@9", "b@28" }, h.log);

        // Three starts in the same frame, each ended another way: by Stop, by StopAllCoroutines,
        // and by deactivating the object. Each logs its "a" at once, and the second stepped below
        // would show a "b" from any run that survived.
        s.Start();
        s.Stop();
        Assert.False(s.IsRunning);
        s.Start();
        h.StopAllCoroutines();
        s.Start();
        h.gameObject.SetActive(false);
        h.gameObject.SetActive(true);
        StepSeconds(1f);
        Assert.Equal(new[] { "a@0", "a@9", "b@28", "a@32", "a@32", "a@32" }, h.log);
        // An inactive component starts nothing.
        h.gameObject.SetActive(false);
        s.Start();
        Assert.False(s.IsRunning);
        Assert.Equal(6, h.log.Count);
    }

    public enum StepKind { Do, Decision, FrameStep }

    // The first run restarts the sequence from one of its steps, then the second run stops it from the same step.
    [Theory]
    [InlineData(StepKind.Do)]
    [InlineData(StepKind.Decision)]
    [InlineData(StepKind.FrameStep)]
    public void AStepThatRestartsOrStopsItsOwnSequenceEndsTheOldRunThere(StepKind kind)
    {
        Host h = NewHost();
        bool Meddle()
        {
            // Counts calls across runs: 1 is the first run, 2 the run it restarts into, and 3 the
            // run started later in the test. Call 2 lets the chain carry on to its wait.
            int tick = ++h.ticks;
            if (tick == 1)
                h.sequence!.Start();
            else if (tick == 3)
                h.sequence!.Stop();
            // What the old run would do next if it went on: end here, or leave the frame step.
            return kind == StepKind.FrameStep ? false : kind == StepKind.Do || tick != 1;
        }
        h.sequence = new Sequence(h).Do(() => h.Note("a"));
        if (kind == StepKind.Do)
            h.sequence.Do(() => Meddle());
        else if (kind == StepKind.Decision)
            h.sequence.EndUnless(Meddle);
        else
            h.sequence.While(Meddle);
        h.sequence.Wait(0.105f, Clock.Scaled).Do(() => h.Note("b"));

        h.sequence.Start();
        StepSeconds(0.2f);
        // The restart happens inside Start, so the new run's "a" is also in frame 0. A single "b"
        // shows that the old run did not go on, and that its return value did not end or advance
        // the new one.
        Assert.Equal(new[] { "a@0", "a@0", "b@10" }, h.log);

        h.sequence.Start();
        StepSeconds(0.2f);
        // The 0.2 s would have been enough for the wait, so the missing second "b" is due to the
        // stop.
        Assert.Equal(new[] { "a@0", "a@0", "b@10", "a@18" }, h.log);
    }

    [Fact]
    public void RestartsAndTheFramesBetweenAllocateNothing()
    {
        Host h = NewHost();
        var s = new Sequence(h)
            .Do(() => h.ticks++)
            .While(() => h.ticks++ % 5 != 0)
            .Wait(0.05f, Clock.Real)
            .Wait(0.05f, Clock.Scaled)
            .Do(() => h.ticks++);
        s.Start();
        // Lets a full run finish before measuring, so one-time allocations on first use are not
        // counted.
        Step(30);

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            s.Start();
            // Three frames are too few for the two 0.05 s waits, so each restart interrupts a run
            // that is still going.
            Step(3);
        }
        Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void ARoutineCanWaitForASequenceByItsHandle()
    {
        Host h = NewHost();
        Step();
        var s = new Sequence(h).Wait(0.105f, Clock.Scaled).Do(() => h.Note("sequence"));
        s.Start();
        // The handle is read after Start, so it stands for the run in progress. The waiting
        // routine must resume in the same frame the sequence ends, 1 + 10 = 11.
        h.StartCoroutine(h.Waits(s.Handle));
        StepSeconds(0.2f);
        Assert.Equal(new[] { "sequence@11", "routine@11" }, h.log);
    }
}
