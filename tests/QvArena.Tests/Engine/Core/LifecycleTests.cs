/*
 * Fixes the order in which component callbacks run: Awake and OnEnable inside the call that adds,
 * copies or activates, then Start just before the first Update of a later frame. Most checks
 * compare Recorder.Journal, a static list of "label.Callback" entries which the constructor
 * empties, with an exact sequence. The remaining tests cover fixed steps, time scale and
 * exceptions thrown by callbacks.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Puts back the active state it found, so a recorder added to an inactive object stays unwoken
    /// until the caller activates that object.
    /// </summary>
    static Recorder AddRecorder(GameObject go, string label)
    {
        // Labels are set while the object is off, so the wake itself is recorded under the label.
        bool was = go.activeSelf;
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.label = label;
        go.SetActive(was);
        return r;
    }

    [Fact]
    public void WakeAndEnableRunInsideAddComponentAndStartBeforeFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "R.Awake", "R.OnEnable" }, Recorder.Journal);

        Step();
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void InstantiateWakesTheWholeCopyBeforeReturning()
    {
        var template = GameObject.CreateTemplate("t");
        var child = new GameObject("child", template.transform);
        template.AddComponent<Recorder>().label = "root";
        child.AddComponent<Recorder>().label = "child";
        // Components added anywhere under a template stay asleep, so all entries seen later come
        // from the copy.
        Assert.Empty(Recorder.Journal);

        var copy = EngineObject.Instantiate(template);

        // Each component gets Awake and OnEnable as a pair, parent before child, rather than all
        // Awakes first.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Recorder.Journal);
        Assert.Equal("t(Clone)", copy.name);
        Assert.Equal("child", copy.transform.GetChild(0).gameObject.GetComponent<Recorder>()!.label);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        AddRecorder(go, "R");
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Two activations give two OnEnable entries but one Awake.
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.OnDisable", "R.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void ObjectDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        Step(2);
        Assert.DoesNotContain("R.Start", Recorder.Journal);
        Assert.DoesNotContain("R.Update", Recorder.Journal);
        Assert.Contains("R.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void DisabledComponentStartsWhenFirstEnabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // The component is already awake and enabled here, so switching it off adds OnDisable
        // while Start stays pending.
        r.enabled = false;
        Step();
        Assert.DoesNotContain("R.Start", Recorder.Journal);
        r.enabled = true;
        Step();
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.OnDisable", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateGetsItsFirstUpdateNextFrame()
    {
        var go = new GameObject("spawner");
        var spawner = go.AddComponent<SpawnsOnUpdate>();
        Step();
        // Drops the wake entries of the spawning frame, leaving only what the next frame adds.
        Recorder.Journal.Clear();
        Step();
        Assert.Equal(new[] { "R.Start", "R.Update", "R.LateUpdate" }, Recorder.Journal);
        Assert.NotNull(spawner.spawned);
    }

    sealed class SpawnsOnUpdate : Behaviour
    {
        public Recorder? spawned;

        protected override void Update()
        {
            // Spawns once; a second Recorder would add its own entries to the journal the test
            // compares.
            if (spawned is null)
            {
                spawned = gameObject.AddComponent<Recorder>();
                // Woken and enabled at once, but no Update or LateUpdate in this frame.
                Assert.Equal(new[] { "R.Awake", "R.OnEnable" }, Recorder.Journal);
            }
        }
    }

    /// <summary>
    /// Each case covers one second of real time, so the expected steps are scale / step: 0.5 / 0.02
    /// = 25. The last case has 45 frames for 100 steps, so a frame must run more than one.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 90, 50)]
    [InlineData(0.5f, 0.02f, 90, 25)]
    [InlineData(0f, 0.02f, 90, 0)]
    [InlineData(1f, 0.01f, 45, 100)]
    public void FixedStepsFollowScaledTime(float scale, float step, int frames, int expectedSteps)
    {
        Time.fixedDeltaTime = step;
        Time.timeScale = scale;
        var go = new GameObject("a");
        var counter = go.AddComponent<FixedCounter>();
        Step(frames, 1f / frames);
        // One step fewer is accepted, because rounding in the summed frame times can leave the
        // last step just short of due.
        Assert.InRange(counter.steps, expectedSteps - 1, expectedSteps);
    }

    sealed class FixedCounter : Behaviour
    {
        public int steps;

        protected override void FixedUpdate()
        {
            steps++;
            Assert.True(Time.inFixedTimeStep);
            // Inside a fixed step, deltaTime reads as the fixed step and not as the length of the
            // frame.
            Assert.Equal(Time.fixedDeltaTime, Time.deltaTime);
        }
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        // The thrower is created first, so the good object's Update shows that the frame went on
        // past the exception.
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>();
        Step();
        Assert.Contains(logged, l => l.type == QvArena.Engine.Diagnostics.LogType.Exception && l.message.Contains("boom"));
        Assert.Contains("R.Update", Recorder.Journal);
    }

    sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeButNotRealTime()
    {
        Step(9);
        Time.timeScale = 0f;
        float t = Time.time;
        Step(9);
        Assert.Equal(t, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        // Unscaled time covers all 18 frames, although scaled time stood still after the first 9.
        Assert.Equal(18 * Frame, Time.unscaledTime, 4);
        Assert.Equal(18, Time.frameCount);
    }
}
