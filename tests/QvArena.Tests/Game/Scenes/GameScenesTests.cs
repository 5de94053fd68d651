/*
 * Loads the registered game scenes headless and checks them as a player would meet them, from the
 * boot panel through the arena to the ending and back. The constructor registers the scenes and
 * records each load with its unscaled time, which the match test later reads for order and
 * duration. Clicks are made by projecting a button's centre through the main camera to a 1280 by
 * 720 screen and feeding that point to the pointer system, pressed for one frame and released for
 * the next. Most checks end by requiring a clean log.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class GameScenesTests : EngineTest
{
    /// <summary>
    /// Filled by the sceneLoaded handler in load order, repeats included.
    /// </summary>
    readonly List<(string scene, float at)> loads = new();

    public GameScenesTests()
    {
        Preferences.FilePath = null;
        // A time far in the past, so that a pass noted by an earlier test cannot look recent to
        // this one.
        QV_UIGate.lastPassTime = -999f;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += (scene, _) => loads.Add((scene.name, Time.unscaledTime));
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        QV_UIGate.lastPassTime = -999f;
        base.Dispose();
    }

    /// <summary>
    /// Stricter than a check for errors alone: a single warning also fails the test.
    /// </summary>
    void AssertNothingWentWrong()
    {
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning);
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Arena")]
    [InlineData("Ending")]
    public void EachSceneBuildsAndRunsWithoutAReport(string scene)
    {
        SceneManager.LoadScene(scene);
        Step(60);

        AssertNothingWentWrong();
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.NotNull(Camera.main);
        Assert.Equal("Player", QV_Character.PlayerInstance!.tag);
        Assert.Equal("XR Origin", QV_Character.PlayerInstance.name);
    }

    [Fact]
    public void TheStartButtonOnTheBootPanelIsClickedWithTheMouseAndOpensTheArena()
    {
        SceneManager.LoadScene("Boot");
        Step();
        // Single throws when no button or more than one has this name, so the name must stay
        // unique in the scene.
        Button start = EngineObject.FindObjectsOfType<Button>().Single(static b => b.name == "Start Button");
        Canvas panel = start.GetComponentInParent<Canvas>()!;
        UIRect r = start.rectTransform.GetCanvasRect();
        // The rectangle's centre in canvas pixels: x = 100 and width = 200 give 200. The canvas
        // turns it into a world point, which the camera then projects.
        Vector3 world = panel.PixelToWorld(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        Vector3 screen = Camera.main!.WorldToScreenPoint(world, 1280, 720);
        // Z is the depth before the camera. It is checked first because X and Y mean nothing for a
        // point behind it.
        Assert.True(screen.Z > 1f, "the panel stands in front of the starting camera");
        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);

        // Press and release each need a frame of their own, or the pointer system would never see
        // the button go down and come up.
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), true);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), false);
        Step();
        // The click does not switch scenes at once: Boot is still active here, and the arena must
        // be there 0.6 s later.
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        StepSeconds(0.6f);

        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        AssertNothingWentWrong();
    }

    [Fact]
    public void TheArenaHudIsWiredAndShowsTheRunningClock()
    {
        SceneManager.LoadScene("Arena");
        Step(60);

        QV_UIManager hud = QV_UIManager.Instance!;
        Assert.True(EngineObject.Exists(hud));
        Assert.NotNull(hud.hpBar);
        Assert.NotNull(hud.manaBar);
        Assert.NotNull(hud.enemyHpBar);
        Assert.NotNull(hud.txtScore);
        Assert.NotNull(hud.txtEnemyName);
        Assert.Equal(0f, hud.enemyHUDGroup!.alpha);
        Assert.NotSame(hud.comboSprite, hud.blastSprite);
        Assert.False(hud.popupImage!.gameObject.activeSelf);
        // Sixty frames at 90 a second are about 0.67 s, so roughly 179.3 of the 180 seconds
        // remain, shown rounded down as 02:59.
        Assert.Equal("02:59", hud.txtTimer!.text);
        Assert.Equal("0", hud.txtScore!.text);
        Assert.Equal(3, hud.allCanvasToAutoAssign!.Count);
        Assert.All(hud.allCanvasToAutoAssign, c => Assert.Same(Camera.main, c!.worldCamera));
        Assert.Equal(1f, hud.hpBar!.fillAmount);

        QV_GameDirector director = QV_GameDirector.Instance!;
        Assert.False(director.pauseCanvas!.activeSelf);
        Assert.Equal(3, director.pauseAction.action!.bindings.Count);
        QV_DataBridge bridge = QV_DataBridge.Instance!;
        Assert.NotEmpty(bridge.enemyProfiles);
        Assert.NotEmpty(bridge.weaponProfiles);
        Assert.NotNull(bridge.GetPlayerProfile("player_default"));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void AKeyOpensThePauseMenuInFrontOfTheHeadAndItsResumeButtonClosesIt(Key key)
    {
        Keyboard keyboard = Keyboard.Add();
        SceneManager.LoadScene("Arena");
        Step(5);

        keyboard.SetKey(key, true);
        Step();
        // The release is set without a step, so the checks below see the result of the press
        // alone. The click's first Step is what carries the release.
        keyboard.SetKey(key, false);
        QV_GameDirector director = QV_GameDirector.Instance!;
        Assert.True(director.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(director.pauseCanvas!.activeSelf);

        // Takes the first button found under the pause canvas, so a button placed ahead of Resume
        // would be clicked instead.
        Button resume = director.pauseCanvas.GetComponentInChildren<Button>()!;
        Canvas menu = director.pauseCanvas.GetComponent<Canvas>()!;
        UIRect r = resume.rectTransform.GetCanvasRect();
        Vector3 screen = Camera.main!.WorldToScreenPoint(menu.PixelToWorld(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f)), 1280, 720);
        // The click is handled while the time scale is 0, which shows that the menu does not
        // depend on scaled time.
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), true);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), false);
        Step();

        Assert.False(director.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(director.pauseCanvas.activeSelf);
        AssertNothingWentWrong();
    }

    [Fact]
    public void TheArenaClockEndsTheMatchAfterThreeMinutesAndTheEndingReturnsToBootWhenItsVideoEnds()
    {
        // Coarser frames than the usual 90 a second keep this long run shorter. The loop allows
        // 6000 of them, 200 s, and stops as soon as Boot has loaded.
        const float delta = 1f / 30f;
        // Enemies fight back: an idle player would die long before the clock runs out.
        QV_Settings.Immortal = true;
        SceneManager.LoadScene("Arena");
        for (int i = 0; i < 200 * 30 && !loads.Exists(static l => l.scene == "Boot"); i++)
            Step(1, delta);

        // Comparing the whole list also proves that no scene was loaded twice on the way.
        Assert.Equal(new[] { "Arena", "Ending", "Boot" }, loads.Select(static l => l.scene));
        // One frame early to two frames late: about 179.97 to 180.07 s.
        Assert.InRange(loads[1].at, 180f - delta, 180f + 2f * delta);
        // The phrase, the video's preparation and the video itself; each hand-over may cost a frame.
        float ending = EndingScene.PhraseSeconds + EndingScene.VideoPrepareSeconds + (float)EndingScene.VideoSeconds;
        Assert.InRange(loads[2].at - loads[1].at, ending - delta, ending + 3f * delta);
        AssertNothingWentWrong();
    }
}
