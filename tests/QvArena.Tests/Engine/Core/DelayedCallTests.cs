using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

/// <summary>Delayed calls reach their method through the delegate made when the component was attached.</summary>
public class DelayedCallTests : EngineTest
{
    class Warm : Behaviour
    {
        public int calls;

        public void Ping() => calls++;
    }

    // A type of its own, so that no earlier test has called its method yet.
    class Fresh : Behaviour
    {
        public int calls;

        public void Ping() => calls++;

        public void Throws() => throw new InvalidOperationException("delayed boom");
    }

    [Fact]
    public void TheFirstCallsOfAMethodBuildNothingMidPlay()
    {
        // The engine's own paths are compiled first; what is measured is what a new method's first calls cost.
        Warm warm = new GameObject("warm").AddComponent<Warm>();
        for (int i = 0; i < 3; i++)
        {
            warm.Invoke(nameof(Warm.Ping), 0f);
            Step();
        }
        Fresh fresh = new GameObject("fresh").AddComponent<Fresh>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // A restart cancels the pending call and adds a new one in the same frame, as a popup shown twice does.
            fresh.Invoke(nameof(Fresh.Ping), 0f);
            fresh.CancelInvoke();
            fresh.Invoke(nameof(Fresh.Ping), 0f);
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, fresh.calls);
    }

    [Fact]
    public void AThrowingDelayedCallIsLoggedAndTheNextCallStillRuns()
    {
        Fresh fresh = new GameObject("fresh").AddComponent<Fresh>();

        fresh.Invoke(nameof(Fresh.Throws), 0f);
        fresh.Invoke(nameof(Fresh.Ping), 0f);
        Step();

        Assert.Single(logged, static l => l.type == LogType.Exception && l.message.Contains("delayed boom"));
        Assert.Equal(1, fresh.calls);
    }
}
