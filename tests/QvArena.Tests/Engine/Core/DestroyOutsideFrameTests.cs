/*
 * Checks destruction asked for while no frame is running: every removal then finishes inside the
 * Destroy call, even when an OnDestroy callback destroys more objects. The nested component passes
 * its own destruction on to a list of others, so one call on the owner cascades through the whole
 * group. A later Step shows that nothing was left queued that could throw or log an error.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class DestroyOutsideFrameTests : EngineTest
{
    sealed class DestroysOthersOnDestroy : Behaviour
    {
        public static int destroyed;
        public readonly List<EngineObject> others = new();

        protected override void OnDestroy()
        {
            destroyed++;
            for (int i = 0; i < others.Count; i++)
                Destroy(others[i]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ObjectsDestroyedByADestroyCallbackOutsideAFrameAllGoAndNothingThrows(int count)
    {
        // The counter is static and outlives a test case, so it starts from zero here. With count
        // 3, the owner and three others bring it to 4.
        DestroysOthersOnDestroy.destroyed = 0;
        var owner = new GameObject("Owner");
        DestroysOthersOnDestroy c = owner.AddComponent<DestroysOthersOnDestroy>();
        var others = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var other = new GameObject("Other " + i);
            // A component on the object too, so its removal walks a component list during the drain.
            other.AddComponent<DestroysOthersOnDestroy>();
            others.Add(other);
            c.others.Add(other);
        }
        var sibling = new GameObject("Sibling");

        EngineObject.Destroy(owner);
        EngineObject.Destroy(sibling);

        // Every removal ran at once, the callbacks' own destroys included.
        Assert.Equal(count + 1, DestroysOthersOnDestroy.destroyed);
        Assert.Empty(owner.GetComponents<Component>());
        Assert.Empty(sibling.GetComponents<Component>());
        Assert.All(others, o => Assert.Empty(o.GetComponents<Component>()));
        Step();
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
    }
}
