/*
 * Checks that a press on the how-to-play launcher clears the director's finished match and loads
 * the tutorial scene after a real-time delay, behind a gate shared with the start button. Tests
 * register scenes, press through LaunchTutorial, step frames and read the loads list.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public sealed class QV_HowToPlayLauncherTests : MatchCoreTest
{
    /// <summary>
    /// Scene names in load order; "Boot" comes first because LoadScenes enters the first scene it
    /// is given.
    /// </summary>
    readonly List<string> loads = new();

    public QV_HowToPlayLauncherTests()
    {
        SceneManager.sceneLoaded += (scene, _) => loads.Add(scene.name);
    }

    public override void Dispose()
    {
        // The time scale is static, so a frozen clock would leak into later tests.
        Time.timeScale = 1f;
        base.Dispose();
    }

    static QV_HowToPlayLauncher Launcher() => Spawn<QV_HowToPlayLauncher>("Launcher");

    [Fact]
    public void TheTutorialLoadsHalfASecondOfRealTimeAfterThePressEvenInAFrozenGame()
    {
        LoadScenes("Boot", "HowToPlay");
        QV_GameDirector director = Spawn<QV_GameDirector>("Director", d => d.matchOver = true);
        QV_HowToPlayLauncher launcher = Launcher();
        Time.timeScale = 0f;

        launcher.LaunchTutorial();

        Assert.False(director.matchOver);
        // The steps bracket the half second: nothing yet at 0.45 s, loaded by 0.55 s.
        StepSeconds(0.45f);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        StepSeconds(0.1f);
        Assert.Equal("HowToPlay", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Boot", "HowToPlay" }, loads);
    }

    [Fact]
    public void PressesWithinFiveSecondsOfAPassAreIgnoredWhicheverButtonMadeIt()
    {
        LoadScenes("Boot", "HowToPlay", "Arena");
        QV_GameDirector director = Spawn<QV_GameDirector>("Director");
        QV_HowToPlayLauncher launcher = Launcher();

        launcher.LaunchTutorial();
        StepSeconds(0.1f);
        launcher.LaunchTutorial();
        // The start button shares the gate.
        director.CalibrateAndStart();
        StepSeconds(1f);

        // Three requests within 0.1 s leave one tutorial load.
        Assert.Equal(new[] { "Boot", "HowToPlay" }, loads);
    }

    [Fact]
    public void ALaunchThatCannotLoadDoesNothingAndLeavesTheGateOpen()
    {
        LoadScenes("Boot");
        QV_GameDirector director = Spawn<QV_GameDirector>("Director", d => d.matchOver = true);
        QV_HowToPlayLauncher launcher = Launcher();

        launcher.LaunchTutorial();
        StepSeconds(1f);

        Assert.True(director.matchOver);
        Assert.Equal(new[] { "Boot" }, loads);
        // TryPass succeeds only while the gate is open, so the failed launch cannot have used up
        // the pass.
        Assert.True(QV_UIGate.TryPass());
    }

    [Fact]
    public void ALaunchWithoutADirectorStillLoadsTheTutorial()
    {
        LoadScenes("Boot", "HowToPlay");
        QV_GameDirector.Instance = null;
        QV_HowToPlayLauncher launcher = Launcher();

        launcher.LaunchTutorial();
        StepSeconds(0.6f);

        Assert.Equal("HowToPlay", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain(logged, static l => l.type != QvArena.Engine.Diagnostics.LogType.Log);
    }
}
