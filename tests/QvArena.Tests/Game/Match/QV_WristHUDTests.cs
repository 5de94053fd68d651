/*
 * Checks that the scene's name and the always-show flag decide whether both wrist canvases are
 * active. Some rigs are built while a scene loads, and one is kept across several loads. Scene
 * registrations are static, so they are cleared before and after each test.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class QV_WristHUDTests : EngineTest
{
    /// <summary>
    /// Filled by the registered scene callback, so it is null until LoadScene has run.
    /// </summary>
    QV_WristHUD? built;

    public QV_WristHUDTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    /// <summary>
    /// The rig stays inactive until its fields are set, so the component first wakes with both
    /// canvases and the flag in place.
    /// </summary>
    static QV_WristHUD MakeRig(bool alwaysShow, bool canvasesStartActive)
    {
        var rig = new GameObject("XR Origin");
        rig.SetActive(false);
        var left = new GameObject("Wrist Canvas L", rig.transform);
        var right = new GameObject("Wrist Canvas R", rig.transform);
        left.SetActive(canvasesStartActive);
        right.SetActive(canvasesStartActive);
        QV_WristHUD wrist = rig.AddComponent<QV_WristHUD>();
        wrist.wristCanvasL = left;
        wrist.wristCanvasR = right;
        wrist.alwaysShowWristHUD = alwaysShow;
        rig.SetActive(true);
        return wrist;
    }

    /// <summary>
    /// Boot and Ending hide the canvases unless the flag is set. The lower-case row shows that the
    /// name is compared with case: "boot" counts as an ordinary scene.
    /// </summary>
    [Theory]
    [InlineData(false, "Boot", false)]
    [InlineData(false, "Ending", false)]
    [InlineData(false, "Arena", true)]
    [InlineData(false, "boot", true)]
    [InlineData(true, "Boot", true)]
    [InlineData(true, "Ending", true)]
    [InlineData(true, "Arena", true)]
    public void TheSceneDecidesWhetherTheWristCanvasesShow(bool alwaysShow, string scene, bool shown)
    {
        // Each rig starts in the opposite state, so only the wrist HUD can have put it right.
        SceneManager.Register(scene, () => built = MakeRig(alwaysShow, !shown));
        SceneManager.LoadScene(scene);
        Step();

        Assert.Equal(shown, built!.wristCanvasL!.activeSelf);
        Assert.Equal(shown, built.wristCanvasR!.activeSelf);
    }

    [Fact]
    public void ARigKeptAcrossLoadsFollowsEverySceneItArrivesIn()
    {
        foreach (string name in new[] { "Boot", "Arena", "Ending" })
            SceneManager.Register(name, static () => { });
        SceneManager.LoadScene("Boot");
        QV_WristHUD wrist = MakeRig(false, true);
        EngineObject.DontDestroyOnLoad(wrist.gameObject);
        Step();
        Assert.False(wrist.wristCanvasL!.activeSelf);

        // No frame is stepped after this load or the next, so the canvases must already have
        // changed when LoadScene returns.
        SceneManager.LoadScene("Arena");
        Assert.True(wrist.wristCanvasL.activeSelf);
        Assert.True(wrist.wristCanvasR!.activeSelf);

        SceneManager.LoadScene("Ending");
        Assert.False(wrist.wristCanvasL.activeSelf);
        Assert.False(wrist.wristCanvasR.activeSelf);
    }

    [Fact]
    public void ADestroyedCanvasIsSkipped()
    {
        SceneManager.Register("Arena", static () => { });
        SceneManager.LoadScene("Arena");
        QV_WristHUD wrist = MakeRig(false, false);
        // The right canvas starts inactive, so finding it active shows that the destroyed left one
        // did not cut the update short.
        EngineObject.Destroy(wrist.wristCanvasL);
        Step();

        Assert.True(wrist.wristCanvasR!.activeSelf);
        Assert.DoesNotContain(logged, static l => l.type != LogType.Log);
    }
}
