/*
 * Pins down when destroyed objects and components disappear. After a Destroy inside a frame,
 * lookups miss the target at once, while the removal callbacks and the exit from World.Objects
 * come by the end of that frame; DestroyImmediate does it all within the call. The tests advance
 * time with Step and StepSeconds and read the order of callbacks from Recorder.Journal. That
 * journal is static, so the constructor clears it before each test.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Routines;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class DestroyTests : EngineTest
{
    public DestroyTests() => Recorder.Journal.Clear();

    [Fact]
    public void DestroyedObjectIsAbsentAtOnceAndRemovedAtTheEndOfTheFrame()
    {
        // The probe updates first, so the target is destroyed before its own Update in the same frame.
        var probe = new GameObject("probe").AddComponent<DestroysInUpdate>();
        var parent = new GameObject("parent") { tag = "Enemy" };
        var child = new GameObject("child", parent.transform);
        var rec = child.AddComponent<Recorder>();
        Step();
        probe.target = parent;
        Recorder.Journal.Clear();

        Step();

        Assert.True(probe.sawAbsent);
        Assert.False(EngineObject.Exists(parent));
        Assert.False(EngineObject.Exists(rec));
        Assert.Null(GameObject.Find("child"));
        // Destroyed before its Update in this frame's order: no more Update, only the removal callbacks.
        Assert.Equal(new[] { "R.OnDisable", "R.OnDestroy" }, Recorder.Journal);
        Assert.DoesNotContain(parent, World.Objects);
        Assert.DoesNotContain(child, World.Objects);
    }

    sealed class DestroysInUpdate : Behaviour
    {
        public GameObject? target;
        public bool sawAbsent;

        protected override void Update()
        {
            // The target is still unset in the first Step, so the tree lives one full frame before
            // this destroys it.
            if (target is null || !target.IsAlive)
                return;
            EngineObject.Destroy(target);
            // Read in mid-frame: the searches by tag and by type already miss the parent and the
            // Recorder on its child, yet World.Objects still holds the parent.
            sawAbsent = !EngineObject.Exists(target)
                && GameObject.FindWithTag("Enemy") is null
                && EngineObject.FindObjectOfType<Recorder>() is null
                && World.Objects.Contains(target);
        }
    }

    [Fact]
    public void DestroyStopsRoutinesAndMessages()
    {
        var go = new GameObject("a");
        var counter = go.AddComponent<Counts>();
        counter.StartCoroutine(counter.CountFrames());
        Step(3);
        // The routine adds one per resume, so an unchanged count over three more frames shows that
        // it was stopped.
        int before = counter.frames;
        EngineObject.Destroy(go);
        go.SendMessage("Ping");
        Step(3);
        Assert.Equal(before, counter.frames);
        Assert.Equal(0, counter.pings);
    }

    sealed class Counts : Behaviour
    {
        public int frames;
        public int pings;

        public System.Collections.IEnumerator CountFrames()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }

        public void Ping() => pings++;
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledSeconds()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // 0.9 s falls short of the 1 s delay and 0.9 + 0.2 = 1.1 s passes it, which leaves room
        // for rounding to whole frames.
        StepSeconds(0.9f);
        Assert.True(go.IsAlive);
        StepSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksInsideTheCall()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Recorder.Journal.Clear();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "R.OnDisable", "R.OnDestroy" }, Recorder.Journal);
        Assert.DoesNotContain(go, World.Objects);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        EngineObject.Destroy(rec);
        Assert.Null(go.GetComponent<Recorder>());
        Step();
        Assert.True(go.IsAlive);
        // Matches only this entry, so the wake and disable entries in the journal don't matter.
        Assert.Single(Recorder.Journal, "R.OnDestroy");
    }
}
