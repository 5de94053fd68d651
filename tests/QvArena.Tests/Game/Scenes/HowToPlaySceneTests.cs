using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Input;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// The tutorial as the built scenes carry it: opened from the boot panel, paged and left with the mouse.
public sealed class HowToPlaySceneTests : EngineTest
{
    /// <summary>
    /// Scene names in load order; a scene loaded again appears again.
    /// </summary>
    readonly List<string> loads = new();
    /// <summary>
    /// Clips in the order they were played, for checking that a page's voice starts once and
    /// nothing else sounds.
    /// </summary>
    readonly List<AudioClip?> played = new();
    readonly ScriptedXRRig xr = new();

    public HowToPlaySceneTests()
    {
        Preferences.FilePath = null;
        AudioListener.pause = false;
        // Reset comes before the subscription, so that this test's handler is added to a cleared
        // state.
        AudioEvents.Reset();
        AudioEvents.Played += (_, clip, _) => played.Add(clip);
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += (scene, _) => loads.Add(scene.name);
        // After the base constructor, which starts a fresh world without devices.
        xr.Connect();
        // The starting head height. The calibration test lowers it to 1.5, so that a new
        // measurement can be told from the old one.
        xr.head.SetPose(new Vector3(0f, 1.7f, 0f), Quaternion.Identity);
    }

    public override void Dispose()
    {
        AudioEvents.Reset();
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    void AssertNothingWentWrong() =>
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning);

    /// <summary>
    /// Searches afresh at each call, because a scene change replaces the buttons. Single fails on a
    /// missing or repeated name.
    /// </summary>
    static Button FindButton(string name) => EngineObject.FindObjectsOfType<Button>().Single(b => b.name == name);

    // A press and a release of the mouse over the button's centre, as the player would click it.
    static void Click(Button button)
    {
        Canvas canvas = button.GetComponentInParent<Canvas>()!;
        UIRect r = button.rectTransform.GetCanvasRect();
        Vector3 screen = Camera.main!.WorldToScreenPoint(canvas.PixelToWorld(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f)), 1280, 720);
        // The depth check comes first: a button behind the camera would still project to some X
        // and Y.
        Assert.True(screen.Z > 0.5f, "the button stands in front of the camera");
        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);
        // Each pointer state is followed by a frame, so the UI sees a press and then a release.
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), true);
        Step();
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), false);
        Step();
    }

    [Fact]
    public void TheTutorialOpensOnItsFirstPageWithItsVoiceAndMenuMana()
    {
        SceneManager.LoadScene("HowToPlay");
        Step(60);

        QV_HowToPlay pager = EngineObject.FindObjectOfType<QV_HowToPlay>()!;
        int count = HowToPlayScene.PageTexts.Length;
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(HowToPlayScene.PageTexts[0], pager.pageText!.text);
        // The page index counts from 0 and the counter from 1, so page 0 reads "1 / " and the
        // number of pages.
        Assert.Equal("1 / " + count, pager.pageCounter!.text);
        Assert.All(pager.pages!, p => Assert.True(p.voice!.length > 0.5f));
        // Single also proves that the voice was not started again during the 60 frames and that no
        // other clip was played.
        Assert.Same(pager.pages![0].voice, played.Single());
        Assert.True(pager.voiceSource!.isPlaying);

        QV_MagicCaster caster = QV_MagicCaster.Instance!;
        Assert.True(caster.isMenuScene);
        Assert.Equal(caster.maxMana, caster.currentMana);
        Assert.Equal("Player", QV_Character.PlayerInstance!.tag);
        AssertNothingWentWrong();
    }

    [Fact]
    public void TheBootButtonCalibratesCancelsTheChargeAndOpensTheTutorialWhoseExitReturnsToBoot()
    {
        SceneManager.LoadScene("Boot");
        Step(10);
        // Set by hand so that the button has something to clear; the check after the click expects
        // false.
        QV_GameDirector.Instance!.matchOver = true;
        // Lower than the head the scene started with, so the press is what calibrates.
        xr.head.SetPose(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        // Pointing away from the panel: a ray on the UI would not cast.
        xr.right.SetPose(new Vector3(0.25f, 1.15f, 0.35f), Quaternion.Euler(0f, 90f, 0f));
        // Lets the new poses take effect for a frame before the trigger goes down.
        Step();
        // The trigger stays held through the click, so the charge is ended by the button and not
        // by letting go.
        xr.right.SetTrigger(1f);
        Step(3);
        QV_MagicCaster caster = QV_MagicCaster.Instance!;
        Assert.True(caster.isCharging);
        float heightBefore = QV_PlayerLocomotion.PlayerHeight;

        Click(FindButton("How To Play Button"));

        Assert.False(caster.isCharging);
        Assert.False(QV_GameDirector.Instance!.matchOver);
        Assert.NotEqual(heightBefore, QV_PlayerLocomotion.PlayerHeight);
        // The tolerance accepts 1.3 to 1.7, which is wide enough to take in the earlier head
        // height. The check above is therefore the one that shows a change.
        Assert.Equal(1.5f, QV_PlayerLocomotion.PlayerHeight, 0.2f);
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        // Released before the wait, so that no held trigger is carried into the tutorial.
        xr.right.SetTrigger(0f);
        StepSeconds(0.6f);
        Assert.Equal("HowToPlay", SceneManager.GetActiveScene().name);

        Step(5);
        QV_HowToPlay pager = EngineObject.FindObjectOfType<QV_HowToPlay>()!;
        // Next goes from page 0 to 1, the first Previous back to 0, and the second wraps round to
        // the last page.
        Click(FindButton("Next Button"));
        Assert.Equal(1, pager.currentPage);
        Click(FindButton("Previous Button"));
        Click(FindButton("Previous Button"));
        Assert.Equal(HowToPlayScene.PageTexts.Length - 1, pager.currentPage);

        Click(FindButton("Exit Button"));
        Step(3);

        // Boot stands at both ends: the scene the test loaded and the one the exit button returned
        // to.
        Assert.Equal(new[] { "Boot", "HowToPlay", "Boot" }, loads);
        AssertNothingWentWrong();
    }
}

// What the tutorial's pages call the buttons: the controllers' names, and the keys beside them when the desktop stand-in plays the controllers.
public sealed class HowToPlayPageWordsTests : EngineTest
{
    /// <summary>
    /// No device is connected here, because the two tests differ in exactly that.
    /// </summary>
    public HowToPlayPageWordsTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    // Page, and the controls that page asks for.
    public static IEnumerable<object[]> ButtonsByPage() => new[]
    {
        new object[] { 1, new[] { StandInControl.LeftPunch, StandInControl.RightPunch, StandInControl.LeftGrip, StandInControl.RightGrip } },
        new object[] { 2, new[] { StandInControl.RightSecondary, StandInControl.LeftSecondary } },
        new object[] { 4, new[] { StandInControl.LeftGrip, StandInControl.RightGrip } },
        new object[] { 5, new[] { StandInControl.RightTrigger, StandInControl.RightGrip } },
        new object[] { 6, new[] { StandInControl.LeftStickUp, StandInControl.LeftStickLeft, StandInControl.RightStickLeft, StandInControl.RightPrimary, StandInControl.LeftPrimary } },
    };

    /// <summary>
    /// Returns the texts in page order after two frames. Callers must choose their devices first,
    /// since the wording depends on them.
    /// </summary>
    static string[] LoadedPages()
    {
        SceneManager.LoadScene("HowToPlay");
        Step(2);
        return EngineObject.FindObjectOfType<QV_HowToPlay>()!.pages!.Select(p => p.text!).ToArray();
    }

    [Theory]
    [MemberData(nameof(ButtonsByPage))]
    public void WithTheStandInEachPageNamesTheKeyOfEveryButtonItAsksFor(int page, StandInControl[] controls)
    {
        XRSystem.hostSource = new DesktopStandIn();
        string text = LoadedPages()[page];
        foreach (StandInControl control in controls)
        {
            string key = KeyNames.DisplayName(DesktopKeyMap.KeyFor(control));
            // The key must stand as a word of its own: for a key named G, "(G)" matches but "Grip"
            // does not. Escape keeps a name made of punctuation from being read as a pattern.
            Assert.Matches(@"(^|[\s(])" + System.Text.RegularExpressions.Regex.Escape(key) + @"($|[\s),:.])", text);
        }
    }

    [Fact]
    public void WithoutTheStandInThePagesSpeakOfControllersOnly()
    {
        var xr = new ScriptedXRRig();
        xr.Connect();
        string[] pages = LoadedPages();
        Assert.Equal(HowToPlayScene.PageTexts, pages);
        // The search ignores case and looks inside words, so "Keyboard" would fail it too.
        Assert.DoesNotContain(pages, p => p.Contains("key", StringComparison.OrdinalIgnoreCase));
    }
}
