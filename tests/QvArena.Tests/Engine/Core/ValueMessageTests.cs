/*
 * Exercises SendMessage and BroadcastMessage with float and bool arguments, along with Invoke and
 * CancelInvoke. Receivers offers methods with different parameter and return types that note each
 * call in a list or a counter, and Derived overrides one of them to test virtual dispatch. The
 * allocation test first runs warm-up rounds and then requires that the thread's allocated byte
 * count stays the same over 100 more.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

/// <summary>Messages with value arguments, which take a path that does not box, and delayed calls, which reuse their records.</summary>
public class ValueMessageTests : EngineTest
{
    class Receivers : Behaviour
    {
        public readonly List<string> got = new();

        public virtual void Exact(float v) => got.Add("base " + v);

        public void AsObject(object v) => got.Add("object " + v);

        public void AsNullable(float? v) => got.Add("nullable " + v);

        public void OtherType(int v) => got.Add("int " + v);

        public bool NotVoid(float v)
        {
            got.Add("returns " + v);
            return true;
        }

        public void Throws(float v) => throw new InvalidOperationException("boom " + v);

        public void Counted(bool v) => count += v ? 1 : 0;

        public void Add(float v) => sum += v;

        public void Tick() => ticks++;

        public void Tock() => tocks++;

        public float sum;
        public int count;
        public int ticks;
        public int tocks;
    }

    sealed class Derived : Receivers
    {
        /// <summary>
        /// A message must end up here and not in the base method, even if the call is bound through
        /// the base type.
        /// </summary>
        public override void Exact(float v) => got.Add("derived " + v);
    }

    /// <summary>
    /// A float fits object and float? parameters, and a return value does not rule a method out. It
    /// is not converted to int, so OtherType stays uncalled.
    /// </summary>
    [Theory]
    [InlineData("Exact", "derived 1.5")]
    [InlineData("AsObject", "object 1.5")]
    [InlineData("AsNullable", "nullable 1.5")]
    [InlineData("NotVoid", "returns 1.5")]
    [InlineData("OtherType", null)]
    public void AValueReachesEveryReceiverThatCouldTakeItBoxed(string method, string? expected)
    {
        var go = new GameObject("target");
        Derived r = go.AddComponent<Derived>();

        go.SendMessage(method, 1.5f);
        go.BroadcastMessage(method, 1.5f);

        // Two entries, one from the send and one from the broadcast.
        Assert.Equal(expected is null ? [] : new[] { expected, expected }, r.got);
        Assert.Empty(logged);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillGetTheMessage()
    {
        var go = new GameObject("target");
        go.AddComponent<Receivers>();
        Receivers second = go.AddComponent<Receivers>();

        go.SendMessage("Throws", 2f);
        go.SendMessage("Exact", 3f);

        // Both components have the throwing method, so two logged exceptions show that the first
        // did not cut off the second.
        Assert.Equal(2, logged.Count(l => l.type == LogType.Exception && l.message.Contains("boom 2")));
        Assert.Equal(["base 3"], second.got);
    }

    [Fact]
    public void SteadyValueMessagesAndDelayedCallsAllocateNothing()
    {
        var go = new GameObject("target");
        Receivers r = go.AddComponent<Receivers>();
        Component asComponent = r;
        // Sends through the object and through a component. Only the true argument raises the
        // count, so a round adds exactly one.
        void Round()
        {
            go.SendMessage("Counted", true);
            asComponent.SendMessage("Counted", false);
            go.SendMessage("Add", 0.25f);
            r.Invoke("Tick", 0f);
            Step();
        }
        // The first round fills the caches, the delegate table and the pools.
        for (int i = 0; i < 3; i++)
            Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            go.SendMessage("Counted", true);
            go.SendMessage("Add", 0.25f);
            r.Invoke("Tick", 0f);
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 3 warm-up rounds and 100 measured ones make 103, which shows that no message or delayed
        // call was lost. The sum can be compared exactly because 0.25 and its multiples here have
        // no rounding error in a float.
        Assert.Equal(103, r.count);
        Assert.Equal(103, r.ticks);
        Assert.Equal(103 * 0.25f, r.sum);
    }

    [Fact]
    public void AReusedDelayedCallForgetsTheCancelledOneItReplaces()
    {
        var go = new GameObject("target");
        Receivers r = go.AddComponent<Receivers>();

        r.Invoke("Tick", 0.05f);
        r.CancelInvoke("Tick");
        Step();
        // The cancelled record went back to the pool at the end of that frame; this call takes it.
        r.Invoke("Tock", 0.05f);
        StepSeconds(0.2f);

        // A reused record that kept its old method name would raise ticks, and one still marked as
        // cancelled would leave tocks at 0.
        Assert.Equal(0, r.ticks);
        Assert.Equal(1, r.tocks);
    }
}
