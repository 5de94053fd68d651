/*
 * Checks that engine-wide registrations (input actions, renderers, colliders, bodies, pools,
 * ignored pairs) end with the objects or scene that made them. Most of the evidence is a count by
 * registry name, taken before and after a destroy or a load. Scene One is an empty shell whose
 * content each case supplies through buildOne, which must be set before One is loaded. A Step
 * follows each destroy or load, so the counts are read once that frame has run.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Physics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Scenes;

/// <summary>What a scene registers with the engine goes when the scene or its objects go; what is kept across loads stays.</summary>
public class SceneUnloadTests : EngineTest
{
    // Set by each case: what the "One" scene builds.
    Action? buildOne;

    public SceneUnloadTests()
    {
        SceneManager.ClearRegistrations();
        // The lambda reads buildOne when the scene is built, not when it is registered, so a case
        // can assign it after this constructor. While it is null, One builds nothing.
        SceneManager.Register("One", () => buildOne?.Invoke());
        SceneManager.Register("Two", () => new GameObject("in two"));
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    /// <summary>
    /// The name must match a key of Counts() exactly; an unknown one throws instead of reading as
    /// zero.
    /// </summary>
    static int Count(string registry) => EngineRegistries.Counts()[registry];

    /// <summary>Enables its action when it is enabled, or in its first Update.</summary>
    sealed class ActionUser : Behaviour
    {
        public InputAction action = null!;
        public bool inUpdate;

        protected override void OnEnable()
        {
            if (!inUpdate)
                action.Enable();
        }

        protected override void Update()
        {
            // Update runs each frame, so the enabled check keeps this to one Enable call while the
            // action stays on.
            if (inUpdate && !action.enabled)
                action.Enable();
        }
    }

    static ActionUser User(string name, InputAction action, bool inUpdate)
    {
        // Off while its fields are set, so that its OnEnable sees them.
        var go = new GameObject(name);
        go.SetActive(false);
        ActionUser user = go.AddComponent<ActionUser>();
        user.action = action;
        user.inUpdate = inUpdate;
        go.SetActive(true);
        return user;
    }

    /// <summary>
    /// Who switches the action on: a component in the scene, the scene's build code with no
    /// component involved, a component kept across loads, or both components at once.
    /// </summary>
    public enum Enabler { SceneComponent, SceneBuilder, PersistentComponent, SceneAndPersistentComponents }

    /// <summary>
    /// What happens to the scene's component afterwards. The cases that destroy or disable it need
    /// an Enabler that creates one, since inScene is null otherwise.
    /// </summary>
    public enum Then { DestroyIt, DisableThenDestroyIt, LoadAnotherScene, DisableIt }

    [Theory]
    [InlineData(Enabler.SceneComponent, Then.DestroyIt, false)]
    [InlineData(Enabler.SceneComponent, Then.DisableThenDestroyIt, false)]
    [InlineData(Enabler.SceneComponent, Then.LoadAnotherScene, false)]
    [InlineData(Enabler.SceneBuilder, Then.LoadAnotherScene, false)]
    [InlineData(Enabler.PersistentComponent, Then.LoadAnotherScene, true)]
    [InlineData(Enabler.SceneAndPersistentComponents, Then.LoadAnotherScene, true)]
    [InlineData(Enabler.SceneAndPersistentComponents, Then.DestroyIt, true)]
    // Switching a component off is not its end: an action it enabled in Update stays on, as it always did.
    [InlineData(Enabler.SceneComponent, Then.DisableIt, true)]
    public void AnInputActionStaysOnWhileSomethingThatEnabledItLives(Enabler enabler, Then then, bool stillOn)
    {
        var action = new InputAction("Fire", InputActionType.Button, "<Keyboard>/space");
        ActionUser? inScene = null;
        buildOne = () =>
        {
            if (enabler == Enabler.SceneBuilder)
            {
                action.Enable();
                return;
            }
            // Two independent tests cover three component cases: SceneComponent makes just the
            // first user, PersistentComponent just the kept one, and SceneAndPersistentComponents
            // passes both and makes two users of one action.
            if (enabler != Enabler.PersistentComponent)
                inScene = User("user", action, then == Then.DisableIt);
            if (enabler != Enabler.SceneComponent)
                EngineObject.DontDestroyOnLoad(User("kept user", action, false));
        };
        SceneManager.LoadScene("One");
        Step(2);
        Assert.True(action.enabled);
        // Stays 1 even when two components enabled the action, because the count is of actions and
        // not of the components using them.
        Assert.Equal(1, InputSystem.enabledActionCount);

        switch (then)
        {
            case Then.DestroyIt:
                EngineObject.Destroy(inScene!.gameObject);
                break;
            case Then.DisableThenDestroyIt:
                inScene!.enabled = false;
                // Lets a frame pass between disabling and destroying, so the destroy meets a
                // component that is already off and must still release the action.
                Step();
                EngineObject.Destroy(inScene.gameObject);
                break;
            case Then.LoadAnotherScene:
                SceneManager.LoadScene("Two");
                break;
            case Then.DisableIt:
                inScene!.enabled = false;
                break;
        }
        Step();

        // With both users, destroying the scene's one leaves the action on because the kept one
        // still lives; with the scene's component alone, the same destroy turns it off.
        Assert.Equal(stillOn, action.enabled);
        Assert.Equal(stillOn ? 1 : 0, InputSystem.enabledActionCount);
        // Once off, the action can be switched on again by whoever needs it next.
        action.Enable();
        Assert.True(action.enabled);
    }

    sealed class Waiter : Behaviour
    {
        public int disables;

        protected override void Start() { }

        protected override void Update() { }

        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void ALiveObjectPutUnderATemplateLeavesEveryRegistryItJoined()
    {
        // A baseline to compare whole registries with, so that an entry left in a registry not
        // named in this case would also show.
        SortedDictionary<string, int> empty = EngineRegistries.Counts();
        GameObject template = GameObject.CreateTemplate("Template");
        template.AddComponent<Rigidbody>();
        var part = new GameObject("Part");
        part.AddComponent<MeshFilter>();
        part.AddComponent<MeshRenderer>();
        part.AddComponent<BoxCollider>();
        part.AddComponent<Rigidbody>();
        Waiter waiter = part.AddComponent<Waiter>();
        Assert.Equal(1, Count("mesh renderers"));
        // Two Rigidbody components exist by now but one is counted: the template's own body does
        // not register.
        Assert.Equal(1, Count("physics bodies"));
        Assert.Equal(1, Count("world updaters"));

        part.transform.SetParent(template.transform, false);
        Step();

        Assert.True(part.IsTemplate);
        // Joining the template counts as exactly one disable; a second OnDisable call would make
        // this 2.
        Assert.Equal(1, waiter.disables);
        Assert.Equal(empty, EngineRegistries.Counts());

        // Its copies join as any copy does, and leave when destroyed.
        GameObject copy = EngineObject.Instantiate(template);
        Assert.Equal(1, Count("mesh renderers"));
        // The copy brings the template's root body and the part's body, hence 2, while renderer
        // and collider come from the part alone.
        Assert.Equal(2, Count("physics bodies"));
        Assert.Equal(1, Count("physics colliders"));
        EngineObject.Destroy(copy);
        Step();
        Assert.Equal(empty, EngineRegistries.Counts());
    }

    [Fact]
    public void KeptCopiesOfATemplateGoWithTheSceneItWasMadeIn()
    {
        GameObject? template = null;
        buildOne = () =>
        {
            template = GameObject.CreateTemplate("Spark");
            // With this set, a destroyed copy goes back to the template's pool for reuse, as the
            // last count in this case shows.
            template.recycleCopies = true;
            template.AddComponent<Waiter>();
            template.AddComponent<SphereCollider>();
            EngineObject.Prewarm(template, 3);
            // One copy still out when the scene goes: the load destroys it and it joins the others.
            EngineObject.Instantiate(template);
        };
        SceneManager.LoadScene("One");
        Step();
        Assert.Equal(1, Count("template pools"));
        // Three copies were prewarmed and Instantiate took one of them instead of building a
        // fourth, so 3 - 1 = 2 remain in the pool.
        Assert.Equal(2, Count("kept copies"));

        SceneManager.LoadScene("Two");
        Step();

        Assert.Equal(0, Count("template pools"));
        Assert.Equal(0, Count("kept copies"));
        Assert.Equal(0, Count("physics colliders"));
        // A copy made after the load, by code that still holds the template, is a new one and is kept again.
        GameObject copy = EngineObject.Instantiate(template!);
        Assert.True(copy.activeInHierarchy);
        // The live copy accounts for this one collider; the template's own SphereCollider is not
        // counted.
        Assert.Equal(1, Count("physics colliders"));
        EngineObject.Destroy(copy);
        Step();
        Assert.Equal(1, Count("kept copies"));
    }

    [Fact]
    public void ARemovedColliderTakesItsIgnoredPairsWithIt()
    {
        SphereCollider a = new GameObject("a").AddComponent<SphereCollider>();
        SphereCollider b = new GameObject("b").AddComponent<SphereCollider>();
        SphereCollider c = new GameObject("c").AddComponent<SphereCollider>();
        PhysicsWorld.IgnoreCollision(a, b);
        PhysicsWorld.IgnoreCollision(b, c);
        // Three colliders give three pairs: a-b, b-c and a-c. Destroying a removes two of them and
        // leaves b-c.
        PhysicsWorld.IgnoreCollision(a, c);

        EngineObject.Destroy(a.gameObject);
        Step();

        Assert.Equal(1, Count("physics ignored pairs"));
        Assert.True(PhysicsWorld.GetIgnoreCollision(b, c));
        EngineObject.Destroy(b.gameObject);
        Step();
        // The last pair goes although c is still alive: losing either side is enough.
        Assert.Equal(0, Count("physics ignored pairs"));
    }
}
