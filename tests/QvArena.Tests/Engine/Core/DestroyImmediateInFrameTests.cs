using System.Collections;
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Physics;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

/// <summary>Immediate destruction from inside a frame: the frame goes on for everyone else and stops for the destroyed.</summary>
public class DestroyImmediateInFrameTests : EngineTest
{
    public enum From { Update, Contact, Routine }

    // One fixed step per frame, so that a contact falls in every frame.
    const float Delta = 0.02f;

    /// <summary>Counts its frame callbacks and, when armed, destroys its targets at once from the callback it is armed for.</summary>
    sealed class Counter : Behaviour
    {
        public int fixedUpdates, updates, lateUpdates;
        public readonly List<GameObject> targets = new();
        public From? armed;

        protected override void FixedUpdate() => fixedUpdates++;

        protected override void Update()
        {
            updates++;
            if (armed == From.Update)
                DestroyTargets();
        }

        protected override void LateUpdate() => lateUpdates++;

        protected override void OnTriggerEnter(Collider other)
        {
            if (armed == From.Contact)
                DestroyTargets();
        }

        public IEnumerator DestroyNextFrame()
        {
            yield return null;
            DestroyTargets();
        }

        void DestroyTargets()
        {
            armed = null;
            for (int i = 0; i < targets.Count; i++)
                DestroyImmediate(targets[i]);
        }
    }

    static Counter Make(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<Counter>();
    }

    // Which of six counters are destroyed by the third: itself, ones earlier or later in the frame lists, or all the others.
    public static TheoryData<From, int[]> Cases()
    {
        var data = new TheoryData<From, int[]>();
        foreach (From from in Enum.GetValues<From>())
        {
            data.Add(from, [2]);
            data.Add(from, [0, 1]);
            data.Add(from, [4, 5]);
            data.Add(from, [0, 1, 3, 4, 5]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFrameGoesOnForTheOthersAndStopsForTheDestroyed(From from, int[] destroyed)
    {
        var counters = new Counter[6];
        for (int i = 0; i < counters.Length; i++)
            counters[i] = Make("Counter " + i, new Vector3(i * 10f, 0f, 0f));
        Counter killer = counters[2];
        foreach (int i in destroyed)
            killer.targets.Add(counters[i].gameObject);
        if (from == From.Contact)
        {
            // A kinematic trigger body on the killer and a box on another counter far from the rest, brought together.
            killer.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            killer.gameObject.AddComponent<SphereCollider>().isTrigger = true;
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(20f, 50f, 0f);
            wall.AddComponent<BoxCollider>();
        }
        Step(1, Delta);
        int before = counters[0].updates;

        switch (from)
        {
            case From.Update:
                killer.armed = From.Update;
                break;
            case From.Contact:
                killer.armed = From.Contact;
                killer.transform.position = new Vector3(20f, 50f, 0f);
                break;
            case From.Routine:
                killer.StartCoroutine(killer.DestroyNextFrame());
                break;
        }
        Step(1, Delta);

        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
        for (int i = 0; i < counters.Length; i++)
        {
            Counter c = counters[i];
            if (Array.IndexOf(destroyed, i) >= 0)
            {
                Assert.False(c.IsAlive);
                Assert.DoesNotContain(c.gameObject, World.Objects);
                // Nothing after the destroying call: a contact comes before Update, a routine after it, and in
                // Update the killer and those before it have had theirs.
                bool hadUpdate = from == From.Routine || (from == From.Update && i <= 2);
                Assert.Equal(hadUpdate ? before + 1 : before, c.updates);
                Assert.Equal(1, c.lateUpdates);
            }
            else
            {
                Assert.Equal(before + 1, c.updates);
                Assert.Equal(2, c.lateUpdates);
            }
        }

        // The next frame runs whole for the survivors.
        Step(1, Delta);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
        for (int i = 0; i < counters.Length; i++)
        {
            if (Array.IndexOf(destroyed, i) < 0)
                Assert.Equal(3, counters[i].lateUpdates);
        }
    }
}
