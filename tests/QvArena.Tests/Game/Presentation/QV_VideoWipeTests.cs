using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.Video;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public class QV_VideoWipeTests : EndOfRunTest
{
    const float PhraseSeconds = 1f;
    const float PrepareSeconds = 0.5f;
    const double VideoSeconds = 3.0;

    // Made after the base has reset the world, which field initialisers would not be.
    readonly GameObject panel;
    readonly AudioClip phrase = new("phrase", PhraseSeconds);
    readonly AudioClip videoSound = new("video sound", (float)VideoSeconds);

    public QV_VideoWipeTests() => panel = new GameObject("Loading Panel");

    VideoClip Video(float prepareSeconds = PrepareSeconds) => new("video", VideoSeconds) { prepareSeconds = prepareSeconds, audioTrack = videoSound };

    QV_VideoWipe Wipe(Action<QV_VideoWipe> setup, bool withPlayer = true)
    {
        var go = new GameObject("Ending Player");
        go.SetActive(false);
        if (withPlayer)
            go.AddComponent<VideoPlayer>();
        QV_VideoWipe wipe = go.AddComponent<QV_VideoWipe>();
        wipe.loadingCanvas = panel;
        setup(wipe);
        go.SetActive(true);
        return wipe;
    }

    void AssertPanelAheadOfTheView()
    {
        Transform view = head.transform;
        Vector3 expected = view.position + view.forward * 1.8f;
        Assert.True(Vector3.Distance(expected, panel.transform.position) < 1e-4f, $"panel at {panel.transform.position}, expected {expected}");
        Assert.True(Vector3.Distance(view.forward, panel.transform.forward) < 1e-4f, "the panel faces along the view");
        Assert.True(MathF.Abs(Vector3.Dot(panel.transform.right, Vector3.UnitY)) < 1e-4f, "the panel stays upright");
    }

    [Fact]
    public void WithAClipThePanelShowsAheadOfTheViewFollowsTheHeadAndHidesWhenTheVideoPlays()
    {
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video());
        Step();

        Assert.Equal(CameraClearFlags.Skybox, head.clearFlags);
        Assert.True(panel.activeSelf);
        AssertPanelAheadOfTheView();
        head.transform.SetPositionAndRotation(new Vector3(1f, 1.2f, -0.5f), Quaternion.Euler(25f, 70f, 0f));
        Step();
        AssertPanelAheadOfTheView();
        Assert.False(wipe.isPlaying);

        StepSeconds(PrepareSeconds);
        Step();

        VideoPlayer player = wipe.videoPlayer!;
        Assert.True(wipe.isPlaying);
        Assert.True(player.isPlaying);
        Assert.False(panel.activeSelf);
        Assert.False(player.playOnAwake);
        Assert.False(player.isLooping);
        Assert.Equal(VideoSource.VideoClip, player.source);
        // The video's sound goes to the flat source added for it, not to the phrase's.
        Assert.Same(wipe.videoAudioSource, player.GetTargetAudioSource(0));
        Assert.True(wipe.videoAudioSource!.isPlaying);
        Assert.Same(videoSound, wipe.videoAudioSource.clip);
        Assert.Equal(0f, wipe.videoAudioSource.spatialBlend);
        Assert.False(wipe.videoAudioSource.playOnAwake);
        Assert.Equal(0f, wipe.phraseSource!.spatialBlend);
        Assert.Empty(bootLoads);
    }

    [Fact]
    public void TheClipWinsOverTheAddress()
    {
        QV_VideoWipe wipe = Wipe(w => { w.videoClip = Video(); w.videoUrl = "https://example.invalid/ending.mp4"; });

        StepSeconds(PrepareSeconds + 3f * Frame);

        Assert.True(wipe.videoPlayer!.isPlaying);
        Assert.Equal(VideoSource.VideoClip, wipe.videoPlayer.source);
        Assert.False(wipe.videoErrored);
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, null, true)]
    [InlineData(true, null, true)]
    // A clip with no video player to play it ends as a missing source does.
    [InlineData(true, "", false)]
    public void WithoutASourceTheBootSceneLoadsTwoSecondsAfterThePhrase(bool withPhrase, string? url, bool withPlayer)
    {
        QV_VideoWipe wipe = Wipe(w =>
        {
            w.introPhrase = withPhrase ? phrase : null;
            w.videoUrl = url;
            w.videoClip = withPlayer ? null : Video();
        }, withPlayer);
        bool panelEverShown = false;
        Step();
        float started = Time.unscaledTime;

        int frames = (int)MathF.Ceiling((PhraseSeconds + 3f) / Frame);
        for (int i = 0; i < frames && bootLoads.Count == 0; i++)
        {
            panelEverShown |= panel.activeSelf;
            Step();
        }

        Assert.Single(bootLoads);
        AssertNear(started + (withPhrase ? PhraseSeconds : 0f) + 2f, bootLoads[0]);
        Assert.False(panelEverShown);
        Assert.Equal(withPhrase ? 1 : 0, played.Count(p => p.clip == phrase && p.source == wipe.phraseSource));
    }

    [Fact]
    public void AVideoNotPreparedWithinFifteenSecondsHidesThePanelAndReturnsTwoSecondsLater()
    {
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video(prepareSeconds: 60f));
        Step();
        float started = Time.unscaledTime;

        StepSeconds(15f - 3f * Frame);
        Assert.True(panel.activeSelf);
        StepSeconds(3f * Frame);
        Assert.False(panel.activeSelf);
        Assert.Empty(bootLoads);

        AssertNear(started + 17f, RunUntilBoot(3f), 2f, 2f);
        Assert.False(wipe.isPlaying);
    }

    [Fact]
    public void AVideoErrorHidesThePanelAtOnceAndReturnsTwoSecondsLaterWhileASecondErrorChangesNothing()
    {
        QV_VideoWipe wipe = Wipe(w => w.videoUrl = "https://example.invalid/ending.mp4");
        Step();
        Assert.True(panel.activeSelf);

        Step();
        float erroredAt = Time.unscaledTime;
        Assert.True(wipe.videoErrored);
        Assert.False(panel.activeSelf);

        StepSeconds(1f);
        wipe.videoPlayer!.Prepare();
        Step(2);
        Assert.Empty(bootLoads);

        AssertNear(erroredAt + 2f, RunUntilBoot(3f));
        StepSeconds(3f);
        Assert.Single(bootLoads);
    }

    [Fact]
    public void AnErrorDuringTheWaitAfterATimeOutStillReturnsOnlyOnce()
    {
        // A scene that cannot load keeps the wipe alive after its first return, so a second one would show.
        QV_VideoWipe wipe = Wipe(w => { w.videoClip = Video(prepareSeconds: 60f); w.bootSceneName = "Missing"; });
        StepSeconds(15f + 2f * Frame);
        Assert.False(panel.activeSelf);

        // The player gives up on the clip and fails on an address instead, a second before the return.
        VideoPlayer player = wipe.videoPlayer!;
        player.Stop();
        player.source = VideoSource.Url;
        player.Prepare();
        StepSeconds(1f);
        Assert.True(wipe.videoErrored);
        Assert.False(wipe.isFinishing);

        StepSeconds(1f);
        Assert.True(wipe.isFinishing);
        int attempts = logged.Count(static l => l.type == LogType.Error && l.message.Contains("'Missing'"));
        Assert.True(attempts > 0);
        StepSeconds(2f);
        Assert.Equal(attempts, logged.Count(static l => l.type == LogType.Error && l.message.Contains("'Missing'")));
    }

    [Fact]
    public void TheNaturalEndOfTheVideoReturnsAtOnce()
    {
        QV_VideoWipe wipe = Wipe(w => { w.introPhrase = phrase; w.videoClip = Video(); });
        float playingFrom = float.NaN;
        for (int i = 0; i < 400 && !wipe.isPlaying; i++)
        {
            Step();
            playingFrom = Time.unscaledTime;
        }
        Assert.True(wipe.isPlaying);

        AssertNear(playingFrom + (float)VideoSeconds, RunUntilBoot(5f));
        Assert.True(wipe.isFinishing);
        Assert.False(wipe.videoAudioSource!.isPlaying);
    }

    [Theory]
    [MemberData(nameof(EveryButtonOfEitherHand))]
    public void AFreshPressOfAnyMainButtonDuringTheVideoReturnsAtOnce(bool left, string button)
    {
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video());
        StepSeconds(PrepareSeconds + 1f);
        Assert.True(wipe.videoPlayer!.isPlaying);

        SetButton(left, button, true);
        Step();

        Assert.Single(bootLoads);
        Assert.False(wipe.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressDuringThePhraseOrTheLoadingDoesNothingAndHoldingItIntoTheVideoDoesNotSkip(bool pressDuringLoading)
    {
        QV_VideoWipe wipe = Wipe(w => { w.introPhrase = phrase; w.videoClip = Video(); });
        Step(pressDuringLoading ? (int)(PhraseSeconds / Frame) + 5 : 5);
        Assert.Equal(pressDuringLoading, panel.activeSelf);

        SetButton(false, "trigger", true);
        StepSeconds(PhraseSeconds + PrepareSeconds + 0.5f);
        Assert.True(wipe.isPlaying);
        Assert.Empty(bootLoads);

        SetButton(false, "trigger", false);
        Step();
        SetButton(false, "trigger", true);
        Step();
        Assert.Single(bootLoads);
    }

    [Fact]
    public void APressInTheFrameTheVideoEndsReturnsOnce()
    {
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video());
        StepSeconds(PrepareSeconds + 2f * Frame);
        VideoPlayer player = wipe.videoPlayer!;
        Assert.True(player.isPlaying);
        while (player.time + Frame < VideoSeconds)
            Step();

        SetButton(true, "primary", true);
        Step();
        StepSeconds(1f);

        Assert.Single(bootLoads);
    }

    [Fact]
    public void EveryPersistentObjectAlsoAnInactiveOneIsDestroyedAtOnceBeforeTheBootSceneLoads()
    {
        (GameObject active, GameObject inactive) = PersistentPair();
        active.AddComponent<Recorder>().label = "Kept";
        new GameObject("Watcher").AddComponent<Recorder>().label = "Watcher";
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video());
        StepSeconds(PrepareSeconds + 0.5f);
        Recorder.Journal.Clear();

        SetButton(true, "grip", true);
        Step();

        Assert.False(EngineObject.Exists(active));
        Assert.False(EngineObject.Exists(inactive));
        Assert.Equal(0, persistentSeenByBoot);
        // Gone within the wipe's own Update, before anything of the frame that follows it.
        int destroyed = Recorder.Journal.IndexOf("Kept.OnDestroy");
        Assert.InRange(destroyed, 0, Recorder.Journal.IndexOf("Watcher.LateUpdate"));
    }

    [Fact]
    public void ADestroyedWipeNoLongerHearsItsVideo()
    {
        QV_VideoWipe wipe = Wipe(w => w.videoClip = Video());
        StepSeconds(PrepareSeconds + 2f * Frame);
        VideoPlayer player = wipe.videoPlayer!;
        Assert.True(player.isPlaying);

        EngineObject.DestroyImmediate(wipe);
        StepSeconds((float)VideoSeconds + 0.5f);

        Assert.False(player.isPlaying);
        Assert.Empty(bootLoads);
    }
}
