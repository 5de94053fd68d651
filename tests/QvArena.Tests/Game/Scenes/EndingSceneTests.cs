/*
 * Plays the "Ending" scene through in its two forms, video and audio, and checks that each leads
 * back to "Boot". The static EndingScene.withVideo picks the form and is read when the scene is
 * loaded. The constructor records every scene load with its time, and the tests compare that list
 * to see where the game went and when. Waits are built from the scene's own durations plus a few
 * frames of slack.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Engine.Video;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Game.Scenes;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class EndingSceneTests : EngineTest
{
    /// <summary>
    /// Loads in the order they happened. Comparing the whole list also catches a "Boot" that is
    /// loaded twice, and the difference between two times gives the length of the ending.
    /// </summary>
    readonly List<(string scene, float at)> loads = new();
    readonly ScriptedXRRig xr = new();

    public EndingSceneTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        SceneManager.sceneLoaded += (scene, _) => loads.Add((scene.name, Time.unscaledTime));
        xr.Connect();
    }

    /// <summary>
    /// The audio test switches the static flag off, so it is put back here for the tests that
    /// follow.
    /// </summary>
    public override void Dispose()
    {
        EndingScene.withVideo = true;
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    /// <summary>
    /// Warnings count as failures too, not only errors and exceptions.
    /// </summary>
    void AssertNothingWentWrong() =>
        Assert.DoesNotContain(logged, static l => l.type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning);

    [Fact]
    public void TheVideoEndingShowsTheLoadingPanelThenPlaysOnTheScreenAndAControllerPressReturnsToBoot()
    {
        SceneManager.LoadScene("Ending");
        QV_VideoWipe wipe = EngineObject.FindObjectOfType<QV_VideoWipe>()!;
        GameObject panel = wipe.loadingCanvas!;
        Renderer screen = wipe.GetComponent<VideoPlayer>()!.targetMaterialRenderer!;

        StepSeconds(EndingScene.PhraseSeconds + 2f * Frame);
        Assert.True(panel.activeSelf);
        Transform view = Camera.main!.transform;
        // The panel has to stand 1.8 m straight ahead of the camera, to within a millimetre.
        Assert.True(Vector3.Distance(view.position + view.forward * 1.8f, panel.transform.position) < 1e-3f);

        StepSeconds(EndingScene.VideoPrepareSeconds + 2f * Frame);
        Assert.True(wipe.isPlaying);
        Assert.False(panel.activeSelf);
        Texture2D picture = wipe.videoPlayer!.texture!;
        Assert.Same(picture, screen.sharedMaterial!.mainTexture);
        // One pixel from the middle of the picture is read now and again two seconds later. A
        // frozen video would keep its colour, even though isPlaying is true.
        Color early = picture.GetPixel(picture.width / 2, picture.height / 2);
        StepSeconds(2f);
        Assert.NotEqual(early, picture.GetPixel(picture.width / 2, picture.height / 2));

        xr.right.SetFeature(CommonUsages.primaryButton, true);
        Step();

        Assert.Equal(new[] { "Ending", "Boot" }, loads.Select(static l => l.scene));
        AssertNothingWentWrong();
    }

    // On the desktop the words "controller button" mean nothing: the hint names keys, and those keys do skip.
    [Theory]
    [InlineData(StandInControl.RightTrigger)]
    [InlineData(StandInControl.RightPrimary)]
    public void OnTheDesktopStandInTheHintNamesKeysThatSkipTheEnding(StandInControl control)
    {
        var standIn = new DesktopStandIn();
        // The host source is static, so the finally block resets it even when an assertion fails.
        XRSystem.hostSource = standIn;
        try
        {
            SceneManager.LoadScene("Ending");
            StepSeconds(EndingScene.PhraseSeconds + EndingScene.VideoPrepareSeconds + 4f * Frame);
            Key key = DesktopKeyMap.KeyFor(control);
            Text hint = EngineObject.FindObjectsOfType<Text>().Single(static t => t.name == "Hint");
            // The hint must name both keys in either run; the test's parameter only decides which
            // of them is pressed.
            Assert.Contains("press " + KeyNames.DisplayName(DesktopKeyMap.KeyFor(StandInControl.RightTrigger)) + " or "
                + KeyNames.DisplayName(DesktopKeyMap.KeyFor(StandInControl.RightPrimary)) + " ", hint.text);
            Assert.DoesNotContain("controller", hint.text);

            standIn.input.SetKey(key, true);
            Step(2);

            Assert.Equal(new[] { "Ending", "Boot" }, loads.Select(static l => l.scene));
        }
        finally
        {
            XRSystem.hostSource = null;
        }
    }

    [Fact]
    public void TheAudioEndingPlaysItsMusicAndReturnsToBootTwoSecondsAfterIt()
    {
        // Set before the load, because the flag decides which ending the scene is built with.
        EndingScene.withVideo = false;
        SceneManager.LoadScene("Ending");
        Assert.Null(EngineObject.FindObjectOfType<VideoPlayer>());
        QV_AudioEnding ending = EngineObject.FindObjectOfType<QV_AudioEnding>()!;

        StepSeconds(EndingScene.PhraseSeconds + 2f * Frame);
        Assert.True(ending.isPlaying);
        Assert.Equal("Ending Music", ending.audioSource!.clip!.name);
        Assert.True(ending.audioSource.isPlaying);
        Assert.False(ending.loadingCanvas!.activeSelf);

        // Stops at the first load after "Ending". If none comes within 1080 frames, the comparison
        // of the list fails.
        for (int i = 0; i < 12 * 90 && loads.Count < 2; i++)
            Step();

        Assert.Equal(new[] { "Ending", "Boot" }, loads.Select(static l => l.scene));
        float expected = EndingScene.PhraseSeconds + EndingScene.MusicSeconds + 2f;
        // Measured from load to load: one frame early or three frames late is accepted, since
        // scenes change only on whole frames.
        Assert.InRange(loads[1].at - loads[0].at, expected - Frame, expected + 3f * Frame);
        AssertNothingWentWrong();
    }
}
