/*
 * Checks the reuse of destroyed copies: a copy of a template marked with recycleCopies is kept
 * after Destroy and handed out again by a later Instantiate once a delay has passed. The usual
 * path is to build a template, instantiate it, change or destroy the copy, step past the delay and
 * instantiate again, then compare references with Same or NotSame. A reused copy must have the
 * state it had right after Awake, run OnEnable and Start again, and rejoin physics.
 * Recorder.Journal is static and is cleared before each test.
 */
using System.Numerics;
using QvArena.Engine.Animation;
using QvArena.Engine.Core;
using QvArena.Engine.Physics;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Core;

public class RecyclingTests : EngineTest
{
    /// <summary>
    /// Seconds a destroyed copy must wait before reuse. Tests step 0.1 s more, so that frame
    /// rounding cannot leave it just short.
    /// </summary>
    const float Delay = 3f;

    public RecyclingTests() => Recorder.Journal.Clear();

    // A root with a counter, a list it fills in its life and a child with a collider: the state a copy must get back.
    static GameObject Template(bool recycle = true, bool journal = true)
    {
        GameObject t = GameObject.CreateTemplate("Thing");
        // Reuse depends on this mark; without it each Instantiate builds a new copy.
        t.recycleCopies = recycle;
        // The journal's entries are new strings, so the allocation check goes without it.
        if (journal)
            t.AddComponent<Recorder>();
        Lives lives = t.AddComponent<Lives>();
        lives.hp = 10;
        // This entry belongs to the template, so it must be in the list of every copy, before what
        // the copy adds itself.
        lives.seen.Add("template");
        var child = new GameObject("Part", t.transform);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        return t;
    }

    /// <summary>
    /// Holds the kinds of state a reuse must put back: a plain number, a list that grows in Awake
    /// and Start, and a reference looked up in Awake.
    /// </summary>
    sealed class Lives : Behaviour
    {
        public int hp;
        public int awakeHp;
        public List<string> seen = new();
        public SphereCollider? part;

        protected override void Awake()
        {
            awakeHp = hp;
            part = GetComponentInChildren<SphereCollider>(true);
            seen.Add("awake");
        }

        protected override void Start() => seen.Add("start");
    }

    /// <summary>
    /// Alters the number, the list, the child's position and the enabled flag before destroying the
    /// copy, so that each has something to restore. Needs a template built with the journal, since
    /// it reads the Recorder.
    /// </summary>
    static GameObject Spend(GameObject copy)
    {
        Lives l = copy.GetComponent<Lives>()!;
        l.hp = -5;
        l.seen.Add("hit");
        copy.transform.Find("Part")!.localPosition = new Vector3(4f, 4f, 4f);
        copy.GetComponent<Recorder>()!.enabled = false;
        EngineObject.Destroy(copy);
        return copy;
    }

    [Fact]
    public void DestroyedCopyComesBackWithItsWokenStateAfterTheDelay()
    {
        GameObject template = Template();
        GameObject first = EngineObject.Instantiate(template, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        Step();
        Spend(first);
        Step();
        Assert.False(EngineObject.Exists(first));
        Recorder.Journal.Clear();

        // The first copy has not yet waited out the delay, so this request has to build a new one.
        GameObject early = EngineObject.Instantiate(template);
        Assert.NotSame(first, early);
        EngineObject.Destroy(early);
        StepSeconds(Delay + 0.1f);

        // Both destroyed copies have now waited long enough, and the one destroyed first is handed
        // out.
        GameObject again = EngineObject.Instantiate(template, new Vector3(0f, 0f, 2f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(EngineObject.Exists(again));
        Assert.Contains(again, World.Objects);
        Assert.Equal(new Vector3(0f, 0f, 2f), again.transform.position);
        Assert.Equal(new Vector3(0f, 1f, 0f), again.transform.Find("Part")!.localPosition);

        Lives lives = again.GetComponent<Lives>()!;
        Assert.Equal(10, lives.hp);
        // The list is back to its content right after Awake: "start" and "hit" from the first life
        // are gone, and Start has not run yet in the new one.
        Assert.Equal(new[] { "template", "awake" }, lives.seen);
        Assert.True(again.GetComponent<Recorder>()!.enabled);
        Assert.Same(again.GetComponentInChildren<SphereCollider>(), lives.part);

        Step();
        // The early copy went its own way; the one brought back gets enable and start again, never a second wake.
        Assert.Equal(new[] { "template", "awake", "start" }, lives.seen);
        Assert.Contains("R.OnEnable", Recorder.Journal);
        Assert.Contains("R.Start", Recorder.Journal);
        Assert.Contains("R.Update", Recorder.Journal);
        // This one wake is that of the early copy, which was built after the journal was cleared.
        Assert.Equal(1, Recorder.Journal.Count(e => e == "R.Awake"));
    }

    [Fact]
    public void DestroyedCopyGetsItsCallbacksAndJoinsPhysicsAgain()
    {
        GameObject template = Template();
        GameObject copy = EngineObject.Instantiate(template);
        Step();
        Recorder.Journal.Clear();
        EngineObject.Destroy(copy);
        Step();
        Assert.Equal(new[] { "R.OnDisable", "R.OnDestroy" }, Recorder.Journal);
        // Probes where the child's collider stood, one unit above the origin, to show that a kept
        // copy takes no part in queries.
        Assert.Empty(PhysicsWorld.OverlapSphere(new Vector3(0f, 1f, 0f), 0.1f));

        StepSeconds(Delay + 0.1f);
        GameObject back = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Step();
        Assert.Same(copy, back);
        // The copy stands at x = 5 and its Part one unit higher, so the collider must be found at
        // (5, 1, 0). A single hit also rules out a second registration.
        Collider[] hits = PhysicsWorld.OverlapSphere(new Vector3(5f, 1f, 0f), 0.1f);
        Assert.Single(hits);
        Assert.Same(back.transform.Find("Part")!.GetComponent<SphereCollider>(), hits[0]);
    }

    /// <summary>
    /// Each name selects a change to the copy's own parts, after which it no longer matches its
    /// template.
    /// </summary>
    public static TheoryData<string> ChangedStructures => new() { "component added", "child destroyed", "component destroyed" };

    [Theory]
    [MemberData(nameof(ChangedStructures))]
    public void CopyWhoseOwnPartsChangedIsNotReused(string change)
    {
        GameObject template = Template();
        GameObject copy = EngineObject.Instantiate(template);
        Step();
        Transform part = copy.transform.Find("Part")!;
        switch (change)
        {
            case "component added": copy.AddComponent<BoxCollider>(); break;
            case "child destroyed": EngineObject.Destroy(part.gameObject); break;
            default: EngineObject.Destroy(part.GetComponent<SphereCollider>()); break;
        }
        // Lets the change complete before the copy itself is destroyed.
        Step();
        EngineObject.Destroy(copy);
        StepSeconds(Delay + 0.1f);

        Assert.NotSame(copy, EngineObject.Instantiate(template));
    }

    [Fact]
    public void WhatTheGameParentedUnderACopyIsDestroyedAndTheCopyStillComesBack()
    {
        GameObject template = Template();
        GameObject copy = EngineObject.Instantiate(template);
        // Hung under the copy's child by the test and not part of the template, so it must go for
        // good when the copy is destroyed.
        var held = new GameObject("Held", copy.transform.Find("Part"));
        Recorder heldRecorder = held.AddComponent<Recorder>();
        heldRecorder.label = "H";
        Step();
        Recorder.Journal.Clear();
        EngineObject.Destroy(copy);
        Step();
        Assert.Contains("H.OnDestroy", Recorder.Journal);
        Assert.False(EngineObject.Exists(held));

        StepSeconds(Delay + 0.1f);
        GameObject back = EngineObject.Instantiate(template);
        Assert.Same(copy, back);
        // The Part comes back without the foreign child, just as the template has it.
        Assert.Equal(0, back.transform.Find("Part")!.childCount);
    }

    [Fact]
    public void ACopyBroughtBackIsANewLifeOfItsObjectsAndComponentsWhichAnOldReferenceCanTellApart()
    {
        GameObject template = Template();
        GameObject copy = EngineObject.Instantiate(template);
        Lives lives = copy.GetComponent<Lives>()!;
        Transform part = copy.transform.Find("Part")!;
        SphereCollider sphere = part.GetComponent<SphereCollider>()!;
        // Objects, transforms and components, on the root and on the child, because each carries a
        // life number of its own.
        EngineObject[] held = [copy, copy.transform, lives, part, part.gameObject, sphere];
        // Taken in the first life. Exists with a number holds only while the object is alive and
        // still in that same life.
        int[] kept = held.Select(EngineObject.LifeOf).ToArray();
        Step();
        for (int i = 0; i < held.Length; i++)
            Assert.True(EngineObject.Exists(held[i], kept[i]), held[i].name);

        EngineObject.Destroy(copy);
        Step();
        StepSeconds(Delay + 0.1f);
        Assert.Same(copy, EngineObject.Instantiate(template));

        for (int i = 0; i < held.Length; i++)
        {
            // A plain Exists cannot tell the lives apart: the references are the same and alive
            // again, so only the kept number shows that they are stale.
            Assert.True(EngineObject.Exists(held[i]), held[i].name);
            Assert.False(EngineObject.Exists(held[i], kept[i]), held[i].name + " still reads as its old life");
            Assert.True(EngineObject.Exists(held[i], EngineObject.LifeOf(held[i])));
        }
        // LifeOf gives -1 for null, and that pair still counts as not existing, so a stored null
        // reference needs no special case.
        Assert.False(EngineObject.Exists(null, -1));
        Assert.Equal(-1, EngineObject.LifeOf(null));
    }

    /// <summary>
    /// Runs the second destroy both ways, since either one reaches a copy that is already waiting
    /// for reuse.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAKeptCopyAgainThroughAnOldReferenceLeavesItWhole(bool immediate)
    {
        GameObject template = Template();
        GameObject copy = EngineObject.Instantiate(template);
        Step();
        EngineObject.Destroy(copy);
        Step();

        // Game code still holding the copy destroys it once more.
        if (immediate)
            EngineObject.DestroyImmediate(copy);
        else
            EngineObject.Destroy(copy);
        StepSeconds(Delay + 0.1f);

        GameObject back = EngineObject.Instantiate(template);
        // The second destroy neither takes the copy out of reuse nor strips its components or its
        // child.
        Assert.Same(copy, back);
        Assert.NotNull(back.GetComponent<Lives>());
        Assert.NotNull(back.transform.Find("Part")?.GetComponent<SphereCollider>());
    }

    [Fact]
    public void UnmarkedTemplatesAndSceneObjectsAreNeverReused()
    {
        GameObject template = Template(recycle: false);
        GameObject copy = EngineObject.Instantiate(template);
        // The mark alone is not enough: this source is an ordinary scene object, not a template,
        // so its copies are not kept.
        var scene = new GameObject("Scene thing") { recycleCopies = true };
        GameObject sceneCopy = EngineObject.Instantiate(scene);
        EngineObject.Destroy(copy);
        EngineObject.Destroy(sceneCopy);
        StepSeconds(Delay + 0.1f);

        Assert.NotSame(copy, EngineObject.Instantiate(template));
        Assert.NotSame(sceneCopy, EngineObject.Instantiate(scene));
    }

    [Fact]
    public void PrewarmedCopiesAreReadyAtOnceAndAskedForPartsMapToTheirOwn()
    {
        GameObject template = Template();
        EngineObject.Prewarm(template, 2);
        // Prewarm wakes its copies right away, so later requests need no Awake.
        Assert.Equal(2, Recorder.Journal.Count(e => e == "R.Awake"));
        // Waiting copies must not show up as living objects in the world.
        Assert.DoesNotContain(World.Objects, o => o.IsAlive);

        // Asking by component returns the matching component on the copy, and that copy uses up
        // one of the two prewarmed ones.
        Lives a = EngineObject.Instantiate(template.GetComponent<Lives>()!);
        GameObject b = EngineObject.Instantiate(template);
        Assert.Equal(2, Recorder.Journal.Count(e => e == "R.Awake"));
        Assert.NotSame(a.gameObject, b);
        // The two prewarmed copies are taken, so this third request builds a new one and the wake
        // count rises from 2 to 3.
        GameObject c = EngineObject.Instantiate(template);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "R.Awake"));
        Assert.Same(a, a.gameObject.GetComponent<Lives>());
        Assert.Equal(new[] { "template", "awake" }, a.seen);
        Assert.True(EngineObject.Exists(c));
    }

    [Fact]
    public void ReusedCopyMakesNoAllocation()
    {
        GameObject template = Template(journal: false);
        EngineObject.Prewarm(template, 1);
        // A first round so that every code path has run once.
        for (int round = 0; round < 2; round++)
        {
            GameObject copy = EngineObject.Instantiate(template);
            Step();
            EngineObject.Destroy(copy);
            StepSeconds(Delay + 0.1f);
        }

        // Only the Instantiate call lies between the two readings; what Step and Destroy allocate
        // is not measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject again = EngineObject.Instantiate(template, Vector3.One, Quaternion.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(EngineObject.Exists(again));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AnimatorOfAReusedCopyStartsOverWithDefaultParameters()
    {
        GameObject template = GameObject.CreateTemplate("Animated");
        template.recycleCopies = true;
        var controller = new AnimatorController { name = "c" };
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        AnimatorState idle = controller.AddState("Idle", new AnimationClip("Idle") { isLooping = true });
        AnimatorState run = controller.AddState("Run", new AnimationClip("Run") { isLooping = true });
        // Speed 2 passes the 0.5 threshold and leads to Run. The default of 0 does not, so a
        // reused copy stays in Idle only if the parameter was reset too.
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
        template.AddComponent<Animator>().runtimeAnimatorController = controller;

        GameObject copy = EngineObject.Instantiate(template);
        Animator animator = copy.GetComponent<Animator>()!;
        animator.SetFloat("Speed", 2f);
        Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        EngineObject.Destroy(copy);
        StepSeconds(Delay + 0.1f);

        // The animator variable from the first life stays valid, because the same copy with the
        // same components comes back.
        Assert.Same(copy, EngineObject.Instantiate(template));
        Step();
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ArenaEffectTemplatesComeBack()
    {
        // Uses a template from the game itself, which must be marked for reuse and keep its
        // structure through a whole life to come back.
        GameObject portal = ArenaEnemies.PortalTemplate();
        EngineObject.Prewarm(portal, 1);
        GameObject copy = EngineObject.Instantiate(portal);
        // The effect removes itself at the end of its life.
        StepSeconds(6f);
        Assert.False(EngineObject.Exists(copy));
        StepSeconds(Delay + 0.1f);
        Assert.Same(copy, EngineObject.Instantiate(portal));
    }
}
