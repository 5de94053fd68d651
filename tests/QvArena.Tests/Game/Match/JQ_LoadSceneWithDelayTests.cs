using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// Covers both delayed loaders: they differ only in their default scene.
public sealed class JQ_LoadSceneWithDelayTests : EngineTest
{
    readonly List<(string scene, int frame)> loads = new();
    readonly List<LoadSceneMode> modes = new();

    public JQ_LoadSceneWithDelayTests()
    {
        SceneManager.ClearRegistrations();
        SceneManager.Register("Boot", () => new GameObject("boot content"));
        SceneManager.Register("NextScene", () => new GameObject("next content"));
        SceneManager.Register("Target", () => new GameObject("target content"));
        SceneManager.sceneLoaded += (scene, mode) =>
        {
            loads.Add((scene.name, Time.frameCount));
            modes.Add(mode);
        };
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    static Behaviour AddLoader(bool twin, float? delay = null, string? scene = null)
    {
        var host = new GameObject("Loader");
        if (twin)
        {
            var loader = host.AddComponent<SceneLoaderWithDelay>();
            loader.delayTime = delay ?? loader.delayTime;
            loader.sceneName = scene ?? loader.sceneName;
            return loader;
        }
        var jq = host.AddComponent<JQ_LoadSceneWithDelay>();
        jq.delayTime = delay ?? jq.delayTime;
        jq.sceneName = scene ?? jq.sceneName;
        return jq;
    }

    [Theory]
    [InlineData(false, "Boot")]
    [InlineData(true, "NextScene")]
    public void ByDefaultItLoadsItsSceneFiveSecondsOfGameTimeAfterStart(bool twin, string expectedScene)
    {
        AddLoader(twin);
        StepSeconds(4.9f);
        Assert.Empty(loads);
        StepSeconds(0.2f);
        Assert.Equal(expectedScene, Assert.Single(loads).scene);
        Assert.Equal(LoadSceneMode.Single, Assert.Single(modes));
        Assert.Null(GameObject.Find("Loader"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AZeroDelayLoadsInTheFrameAfterStart(bool twin)
    {
        AddLoader(twin, 0f, "Target");
        Step();
        int startFrame = Time.frameCount;
        Assert.Empty(loads);
        Step();
        Assert.Equal(("Target", startFrame + 1), Assert.Single(loads));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PauseHoldsTheWaitAndSlowMotionStretchesIt(bool twin)
    {
        AddLoader(twin, 2f, "Target");
        Time.timeScale = 0f;
        StepSeconds(20f);
        Assert.Empty(loads);

        Time.timeScale = 0.5f;
        StepSeconds(3.9f);
        Assert.Empty(loads);
        StepSeconds(0.2f);
        Assert.Equal("Target", Assert.Single(loads).scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASceneOutsideTheBuildLogsTheLoadErrorAndNothingElse(bool twin)
    {
        AddLoader(twin, 0f, "Nowhere");
        Step(3);
        Assert.Empty(loads);
        Assert.Contains(logged, l => l.type == LogType.Error && l.message.Contains("Nowhere"));
        Assert.NotNull(GameObject.Find("Loader"));
    }
}
