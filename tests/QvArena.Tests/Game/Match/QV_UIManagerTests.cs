/*
 * Exercises the heads-up display: clock, score, bars, enemy panel, popup and canvases. The
 * constructor builds one HUD with a separate object for each element, and each test calls the
 * HUD's methods and reads the elements back. What depends on time or on the HUD's start needs
 * frames, which the tests step by hand. The player height is static, so it is set to zero both
 * before and after each test.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class QV_UIManagerTests : EngineTest
{
    readonly QV_UIManager hud;
    readonly Camera eye;

    public QV_UIManagerTests()
    {
        Preferences.FilePath = null;
        QV_PlayerLocomotion.PlayerHeight = 0f;

        // The tag marks this as the main camera, which the HUD is expected to find by itself; no
        // test hands it over. It stands off the origin so that the panel's facing can be checked
        // against a real direction.
        var head = new GameObject("Main Camera") { tag = "MainCamera" };
        head.transform.position = new Vector3(0f, 1.6f, -4f);
        eye = head.AddComponent<Camera>();

        hud = new GameObject("HUD").AddComponent<QV_UIManager>();
        hud.hpBar = Element<Image>("Health Bar");
        hud.manaBar = Element<Image>("Mana Bar");
        hud.enemyHpBar = Element<Image>("Enemy Bar");
        hud.popupImage = Element<Image>("Popup");
        // Popup and enemy panel both start out hidden, so a test that finds them visible knows
        // that the call under test showed them.
        hud.popupImage.gameObject.SetActive(false);
        hud.txtTimer = Element<Text>("Timer");
        hud.txtScore = Element<Text>("Score");
        hud.txtEnemyName = Element<Text>("Enemy Name");
        hud.enemyHUDGroup = Element<CanvasGroup>("Enemy Panel");
        hud.enemyHUDGroup.alpha = 0f;
        // Two separate textures let the popup tests tell by reference which of the two pictures
        // was chosen.
        hud.comboSprite = new Texture2D(2, 2) { name = "combo" };
        hud.blastSprite = new Texture2D(2, 2) { name = "blast" };
    }

    public override void Dispose()
    {
        QV_PlayerLocomotion.PlayerHeight = 0f;
        base.Dispose();
    }

    static T Element<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>
    /// 12.7 writes 00:12, 12.2 falls in the same second and must leave the sentinel alone, and 11.9
    /// writes 00:11.
    /// </summary>
    [Fact]
    public void TheClockIsRewrittenOnlyWhenTheWholeSecondChanges()
    {
        var written = new List<string>();
        foreach (float t in new[] { 12.7f, 12.2f, 11.9f })
        {
            // A sentinel shows whether this call wrote the text.
            hud.txtTimer!.text = "untouched";
            hud.SetTimer(t);
            if (hud.txtTimer.text != "untouched")
                written.Add(hud.txtTimer.text);
        }

        Assert.Equal(new[] { "00:12", "00:11" }, written);
        Assert.Equal(11, hud.lastTimerSeconds);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.9 shows 00:59. Negative and NaN times show zero,
    /// and 6000 s gives 100 minutes, which widens the field instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(-3f, "00:00")]
    [InlineData(180f, "03:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(float.NaN, "00:00")]
    public void TheClockShowsMinutesAndSecondsZeroPadded(float secondsLeft, string shown)
    {
        hud.SetTimer(secondsLeft);
        Assert.Equal(shown, hud.txtTimer!.text);
    }

    [Fact]
    public void TheClockRemembersItsSecondWithoutATextAndDoesNotAllocateWhileTheSecondHolds()
    {
        hud.txtTimer = null;
        hud.SetTimer(42.5f);
        Assert.Equal(42, hud.lastTimerSeconds);

        hud.txtTimer = Element<Text>("Timer 2");
        // This call writes 00:41 and so takes the string allocation before measuring starts. The
        // loop then runs from 41.5 down to about 41.4, inside the same second, where a single
        // allocated byte would fail the test.
        hud.SetTimer(41.9f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            hud.SetTimer(41.5f - i * 0.0001f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:41", hud.txtTimer.text);
    }

    /// <summary>
    /// The fill is held between 0 and 1, so 150 of 100 gives 1 and -5 gives 0. A maximum that is
    /// zero, NaN or infinite gives 0, as does a NaN current value. The enemy bar is filled even
    /// though the target passed is null.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(-5f, 100f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 100f, 0f)]
    [InlineData(50f, float.NaN, 0f)]
    [InlineData(50f, float.PositiveInfinity, 0f)]
    public void EveryBarFillsToCurrentOverMaxAndABrokenMaxEmptiesIt(float current, float max, float fill)
    {
        hud.SetHealth(current, max);
        hud.SetMana(current, max);
        hud.ShowEnemyHealth(null, current, max, "x");

        Assert.Equal(fill, hud.hpBar!.fillAmount, 5);
        Assert.Equal(fill, hud.manaBar!.fillAmount, 5);
        Assert.Equal(fill, hud.enemyHpBar!.fillAmount, 5);
    }

    [Fact]
    public void TheScoreIsThePlainNumber()
    {
        hud.SetScore(12345);
        Assert.Equal("12345", hud.txtScore!.text);
        hud.SetScore(-7);
        Assert.Equal("-7", hud.txtScore.text);
    }

    [Fact]
    public void TheEnemyNameIsShownUpperCaseAndAnEmptyNameKeepsTheLastOne()
    {
        var enemy = new GameObject("Enemy").transform;
        hud.ShowEnemyHealth(enemy, 30f, 60f, "skeleton warrior");
        Assert.Equal("SKELETON WARRIOR", hud.txtEnemyName!.text);
        Assert.Equal(1f, hud.enemyHUDGroup!.alpha);
        Assert.Equal(3f, hud.enemyHudTimer);
        Assert.Same(enemy, hud.enemyHudTarget);

        // Damage reports without a name must still move the bar: the last one leaves the fill at
        // 10 of 60 while the earlier name stays.
        hud.ShowEnemyHealth(enemy, 20f, 60f, "");
        Assert.Equal("SKELETON WARRIOR", hud.txtEnemyName.text);
        hud.ShowEnemyHealth(enemy, 10f, 60f, null);
        Assert.Equal("SKELETON WARRIOR", hud.txtEnemyName.text);
        Assert.Equal(10f / 60f, hud.enemyHpBar!.fillAmount, 5);
    }

    /// <summary>
    /// Heights of 0 and 0.1 both end at an offset of 2.7, so a height too small to be plausible
    /// falls back to a fixed offset, while 1.8 gives 2.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.7f)]
    [InlineData(0.1f, 2.7f)]
    [InlineData(1.8f, 2.3f)]
    public void TheEnemyPanelFloatsAboveTheEnemyByThePlayersHeightAndReadsFromTheCamera(float playerHeight, float above)
    {
        QV_PlayerLocomotion.PlayerHeight = playerHeight;
        var enemy = new GameObject("Enemy").transform;
        enemy.position = new Vector3(3f, 0.5f, 4f);

        hud.ShowEnemyHealth(enemy, 30f, 60f, "grunt");
        Step();

        Transform panel = hud.enemyHUDGroup!.transform;
        Assert.Equal(enemy.position.X, panel.position.X, 4);
        Assert.Equal(enemy.position.Y + above, panel.position.Y, 4);
        Assert.Equal(enemy.position.Z, panel.position.Z, 4);
        // Turned away from the camera: the canvas's forward runs from the eye through the panel.
        Vector3 fromEye = Vector3.Normalize(panel.position - eye.transform.position);
        Assert.True(Vector3.Dot(panel.forward, fromEye) > 0.999f);
        // The forward check alone would accept a panel rolled about its viewing axis, so the up
        // vector has to point upwards as well.
        Assert.True(panel.up.Y > 0.9f);
    }

    /// <summary>
    /// The scale of 0.1 separates the two clocks. The panel is still opaque after 2.9 s and gone
    /// after 3.1 s of real time. The popup is still up after 14.7 s and gone after 15.2 s, which is
    /// 1.52 s of game time.
    /// </summary>
    [Fact]
    public void InSlowMotionThePopupHoldsOnGameTimeWhileTheEnemyPanelFadesOnRealTime()
    {
        var enemy = new GameObject("Enemy").transform;
        Time.timeScale = 0.1f;
        hud.ShowPopup(true);
        hud.ShowEnemyHealth(enemy, 30f, 60f, "grunt");
        Assert.True(hud.popupImage!.gameObject.activeSelf);
        Assert.Same(hud.comboSprite, hud.popupImage.sprite);

        StepSeconds(2.9f);
        Assert.Equal(1f, hud.enemyHUDGroup!.alpha);
        StepSeconds(0.2f);
        Assert.Equal(0f, hud.enemyHUDGroup.alpha);
        Vector3 restingPlace = hud.enemyHUDGroup.transform.position;

        // Moving the enemy after the fade shows that a hidden panel no longer follows its target.
        enemy.position = new Vector3(5f, 0f, 5f);
        StepSeconds(11.6f);
        Assert.True(hud.popupImage.gameObject.activeSelf, "1.5 s of game time is 15 s of real time at scale 0.1");
        Assert.Equal(restingPlace, hud.enemyHUDGroup.transform.position);
        StepSeconds(0.5f);
        Assert.False(hud.popupImage.gameObject.activeSelf);
    }

    /// <summary>
    /// The first popup alone would end at 1.5 s. Replaced at 1 s, it must still show at 2.2 s and
    /// be gone at 2.6 s, since the new one runs until 2.5 s.
    /// </summary>
    [Fact]
    public void ANewPopupReplacesTheOneShowingAndRestartsItsTime()
    {
        hud.ShowPopup(true);
        StepSeconds(1f);
        hud.ShowPopup(false);
        Assert.Same(hud.blastSprite, hud.popupImage!.sprite);

        StepSeconds(1.2f);
        Assert.True(hud.popupImage.gameObject.activeSelf);
        StepSeconds(0.4f);
        Assert.False(hud.popupImage.gameObject.activeSelf);
    }

    [Fact]
    public void TheHudCanvasesGetTheMainCameraWhenItStartsAndAreHiddenAtMatchEnd()
    {
        Canvas first = Element<Canvas>("HUD Canvas");
        Canvas second = Element<Canvas>("Popup Canvas");
        Canvas gone = Element<Canvas>("Destroyed Canvas");
        EngineObject.Destroy(gone.gameObject);
        // The null and the destroyed entry sit between the two live canvases, so a loop that
        // stopped or threw at either would leave the second one without a camera.
        hud.allCanvasToAutoAssign = new List<Canvas?> { first, null, gone, second };

        Step();
        Assert.Same(eye, first.worldCamera);
        Assert.Same(eye, second.worldCamera);

        hud.HideAllCanvases();
        Assert.False(first.gameObject.activeSelf);
        Assert.False(second.gameObject.activeSelf);
    }

    /// <summary>
    /// A HUD with no element assigned must take each call, and run frames, without throwing or
    /// logging. It is created after the constructor's HUD, so it is also the one that Instance must
    /// return.
    /// </summary>
    [Fact]
    public void MissingElementsAreSkippedWithoutAReport()
    {
        var bare = new GameObject("Bare HUD").AddComponent<QV_UIManager>();
        bare.SetHealth(1f, 2f);
        bare.SetMana(1f, 2f);
        bare.SetTimer(10f);
        bare.SetScore(3);
        bare.ShowEnemyHealth(null, 1f, 2f, "x");
        bare.ShowPopup(true);
        bare.HidePop();
        bare.HideAllCanvases();
        Step(5);

        Assert.Same(bare, QV_UIManager.Instance);
        Assert.Empty(logged);
    }
}
