/*
 * Checks how SceneManager swaps, adds and defers scenes, using two registered scenes that each
 * build one named object. A case loads scenes, runs frames with Step, then looks objects up by
 * name to learn which scene's content exists. The constructor also records each sceneLoaded event,
 * so that order and mode can be compared. Registrations are static and outlive a test instance, so
 * they are cleared both before and after each case.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Scenes;

public class SceneManagerTests : EngineTest
{
    readonly List<(string name, LoadSceneMode mode)> loads = new();

    public SceneManagerTests()
    {
        SceneManager.ClearRegistrations();
        SceneManager.Register("One", () => new GameObject("in one"));
        SceneManager.Register("Two", () => new GameObject("in two"));
        SceneManager.sceneLoaded += (s, m) => loads.Add((s.name, m));
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    [Fact]
    public void SingleLoadReplacesEverythingButPersistentObjects()
    {
        SceneManager.LoadScene("One");
        var kept = new GameObject("kept");
        // This object starts under an object of scene One that the next load destroys. It survives
        // because DontDestroyOnLoad takes it out of its parent, which the null parent below
        // confirms.
        var child = new GameObject("kept child", GameObject.Find("in one")!.transform);
        EngineObject.DontDestroyOnLoad(child);
        EngineObject.DontDestroyOnLoad(kept);

        SceneManager.LoadScene("Two");

        Assert.Null(GameObject.Find("in one"));
        Assert.NotNull(GameObject.Find("in two"));
        Assert.True(kept.IsAlive);
        Assert.True(child.IsAlive);
        Assert.Null(child.transform.parent);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { ("One", LoadSceneMode.Single), ("Two", LoadSceneMode.Single) }, loads);
    }

    [Fact]
    public void UnknownSceneGivesNoOperationAndChangesNothing()
    {
        SceneManager.LoadScene("One");
        // The async call reports an unknown name by returning null, while the plain call below
        // returns normally and the name ends up in the log as an error.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        SceneManager.LoadScene("Nowhere");
        Step();
        Assert.NotNull(GameObject.Find("in one"));
        Assert.False(SceneManager.IsInBuild("Nowhere"));
        Assert.Contains(logged, l => l.type == QvArena.Engine.Diagnostics.LogType.Error);
    }

    [Fact]
    public void AsyncLoadCompletesAtTheEndOfAFrameAndHonoursActivationHold()
    {
        SceneManager.LoadScene("One");
        SceneLoadOperation op = SceneManager.LoadSceneAsync("Two")!;
        op.allowSceneActivation = false;
        // Three frames pass with activation held: progress stops at 0.9 and scene One stays whole.
        // Once the hold is lifted, a single frame finishes the load.
        Step(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(GameObject.Find("in one"));

        op.allowSceneActivation = true;
        Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(GameObject.Find("in two"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheOthers()
    {
        SceneManager.LoadScene("One");
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("in one"));
        Assert.NotNull(GameObject.Find("in two"));
        Assert.Equal(("Two", LoadSceneMode.Additive), loads[^1]);
        // An additive load leaves the active scene as it was, so One is still active although Two
        // was loaded last.
        Assert.Equal("One", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LoadAskedForDuringAFrameWaitsForItsEnd()
    {
        SceneManager.LoadScene("One");
        var asker = new GameObject("asker").AddComponent<LoadsInUpdate>();
        // The asker must outlive scene One, or its sceneStillThere result would go with the scene.
        DontDestroyOnLoad(asker);
        Step();
        Assert.True(asker.sceneStillThere);
        Assert.NotNull(GameObject.Find("in two"));
    }

    [Fact]
    public void IsLoadingFromTheAskUntilTheBuildAsTheDrawingSeesIt()
    {
        SceneManager.LoadScene("One");
        Assert.False(SceneManager.IsLoading);
        var seenWhileDrawing = new List<bool>();
        Action<float> draw = _ => seenWhileDrawing.Add(SceneManager.IsLoading);
        // Samples IsLoading once per drawn frame. Two held frames give true, true; the next two
        // give true, then false; the frame after the unknown name gives false, which makes the
        // five values expected below.
        World.AddSystem(FramePhase.Render, draw);

        SceneLoadOperation op = SceneManager.LoadSceneAsync("Two")!;
        op.allowSceneActivation = false;
        Step(2);
        Assert.True(SceneManager.IsLoading);
        op.allowSceneActivation = true;
        Step(2);
        SceneManager.LoadSceneAsync("Nowhere");
        Step();

        // The frame that ends with the build is drawn as loading; the first frame of the new scene is not.
        Assert.Equal(new[] { true, true, true, false, false }, seenWhileDrawing);
        Assert.False(SceneManager.IsLoading);
        World.RemoveSystem(FramePhase.Render, draw);
    }

    static void DontDestroyOnLoad(EngineObject o) => EngineObject.DontDestroyOnLoad(o);

    sealed class LoadsInUpdate : Behaviour
    {
        public bool sceneStillThere;

        protected override void Update()
        {
            // Limits the request to frames in which One is active, so a persistent asker does not
            // load Two again or overwrite its result.
            if (SceneManager.GetActiveScene().name != "One")
                return;
            SceneManager.LoadScene("Two");
            // Read straight after the request: inside a frame the load is put off, so the old
            // object must still be found here.
            sceneStillThere = GameObject.Find("in one") is not null;
        }
    }
}
