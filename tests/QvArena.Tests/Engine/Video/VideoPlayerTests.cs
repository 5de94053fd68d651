using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.Video;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Video;

public class VideoPlayerTests : EngineTest
{
    static readonly Color Start = new(0f, 0f, 1f);
    static readonly Color End = new(1f, 0f, 0f);

    readonly List<string> events = new();

    static VideoClip Clip(double length = 2.0, float prepareSeconds = 0f, AudioClip? sound = null) =>
        new("clip", length, 16, 10, 10.0) { startColor = Start, endColor = End, prepareSeconds = prepareSeconds, audioTrack = sound };

    VideoPlayer Player(VideoClip? clip = null, Action<VideoPlayer>? setup = null)
    {
        var go = new GameObject("Video");
        go.SetActive(false);
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.clip = clip;
        setup?.Invoke(player);
        player.prepareCompleted += p => events.Add("prepared@" + Time.frameCount);
        player.loopPointReached += p => events.Add("end@" + Time.frameCount);
        player.errorReceived += (p, message) => events.Add("error@" + Time.frameCount);
        go.SetActive(true);
        return player;
    }

    // The colour of the picture's centre, well above the position bar.
    static Color Centre(VideoPlayer player) => player.texture!.GetPixel(player.texture.width / 2, player.texture.height - 1);

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 0.02f);
        Assert.Equal(expected.g, actual.g, 0.02f);
        Assert.Equal(expected.b, actual.b, 0.02f);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 45)]
    public void AClipPreparesInALaterFrameAfterItsPrepareTimeWithItsFirstPictureOnTheTarget(float prepareSeconds, int frames)
    {
        var screen = GameObject.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        VideoPlayer player = Player(Clip(prepareSeconds: prepareSeconds), p => p.targetMaterialRenderer = screen);
        Step();
        int askedAt = Time.frameCount;

        player.Prepare();
        Assert.False(player.isPrepared);
        Step(frames - 1);
        Assert.False(player.isPrepared);
        Step();

        Assert.True(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Equal(new[] { "prepared@" + (askedAt + frames) }, events);
        Assert.Equal((16, 10), (player.texture!.width, player.texture.height));
        Assert.Same(player.texture, screen.sharedMaterial!.mainTexture);
        Assert.Equal(0L, player.frame);
        Assert.Equal(20L, player.frameCount);
        AssertColor(Start, Centre(player));

        // Asking again changes nothing.
        player.Prepare();
        Step(3);
        Assert.Single(events);
    }

    sealed class Asker : Behaviour
    {
        public readonly List<VideoPlayer> players = new();
        public int askedAt = -1;

        protected override void Update()
        {
            if (askedAt >= 0)
                return;
            askedAt = Time.frameCount;
            foreach (VideoPlayer player in players)
                player.Prepare();
        }
    }

    [Fact]
    public void APrepareAskedForWithinAFrameIsAnsweredInALaterFrameEvenWhenItCostsNoTime()
    {
        VideoPlayer clip = Player(Clip(prepareSeconds: 0f));
        VideoPlayer address = Player(null, p => { p.source = VideoSource.Url; p.url = "file:///ending.mp4"; });
        Asker asker = new GameObject("Asker").AddComponent<Asker>();
        asker.players.Add(clip);
        asker.players.Add(address);

        Step();
        Assert.Empty(events);
        Assert.False(clip.isPrepared);
        Step();

        Assert.Equal(new[] { "prepared@" + (asker.askedAt + 1), "error@" + (asker.askedAt + 1) }, events);
    }

    [Fact]
    public void AClipPlaysForItsLengthOnRealTimeAndReportsItsEndOnce()
    {
        VideoPlayer player = Player(Clip(length: 2.0));
        player.Play();
        Step();
        Assert.True(player.isPlaying);
        // Real time: a paused game does not hold the video.
        Time.timeScale = 0f;

        StepSeconds(1f);
        Assert.Equal(1.0, player.time, 0.02);
        Assert.Equal(10L, player.frame);
        AssertColor(Color.Lerp(Start, End, 0.5f), Centre(player));
        Texture2D picture = player.texture!;
        // The position bar along the bottom has reached half way.
        Assert.Equal(Color.white.r, picture.GetPixel(7, 0).r, 0.1f);
        AssertColor(Centre(player), picture.GetPixel(9, 0));

        StepSeconds(1f - 2f * Frame);
        Assert.True(player.isPlaying);
        Assert.Single(events);
        Step(2);

        Assert.False(player.isPlaying);
        Assert.True(player.isPrepared);
        Assert.Equal(2.0, player.time);
        Assert.Equal(2, events.Count);
        Assert.StartsWith("end@", events[1]);
        Assert.Equal(19L, player.frame);
        Step(90);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void ALoopingClipReportsEveryEndAndPlaysOn()
    {
        VideoPlayer player = Player(Clip(length: 1.0), p => p.isLooping = true);
        player.Play();
        Step();

        StepSeconds(2.5f);

        Assert.True(player.isPlaying);
        Assert.Equal(2, events.FindAll(static e => e.StartsWith("end@")).Count);
        Assert.InRange(player.time, 0.45, 0.55);
    }

    public static TheoryData<VideoSource, string, bool> Unplayable() => new()
    {
        { VideoSource.Url, "https://example.invalid/ending.mp4", true },
        { VideoSource.Url, "", true },
        { VideoSource.VideoClip, "", false },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void ASourceThatCannotBePlayedReportsAnErrorInTheNextFrameAtEachPrepare(VideoSource source, string url, bool withClip)
    {
        VideoPlayer player = Player(withClip ? Clip() : null, p => { p.source = source; p.url = url; });
        Step();
        int askedAt = Time.frameCount;

        player.Play();
        player.Prepare();
        Assert.Empty(events);
        Step(5);

        Assert.Equal(new[] { "error@" + (askedAt + 1) }, events);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Null(player.texture);
        Assert.Contains(logged, static l => l.type == LogType.Warning);

        player.Prepare();
        Step();
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void PlayBeforePreparePreparesFirstAndPlaysOnceReady()
    {
        VideoPlayer player = Player(Clip(prepareSeconds: 0.2f));

        player.Play();
        Assert.False(player.isPlaying);
        StepSeconds(0.2f);
        Step();

        Assert.True(player.isPrepared);
        Assert.True(player.isPlaying);
        Assert.Single(events);
    }

    [Fact]
    public void PlayOnAwakePlaysAnEnabledPlayerWithASource()
    {
        VideoPlayer player = Player(Clip(), p => p.playOnAwake = true);
        Step(2);

        Assert.True(player.isPlaying);
    }

    public static TheoryData<VideoAudioOutputMode, ushort, bool, bool> Routes() => new()
    {
        { VideoAudioOutputMode.AudioSource, 1, true, true },
        { VideoAudioOutputMode.None, 1, true, false },
        { VideoAudioOutputMode.AudioSource, 0, true, false },
        { VideoAudioOutputMode.AudioSource, 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheSoundTrackPlaysOnItsTargetSourceOnlyWhenRouted(VideoAudioOutputMode mode, ushort tracks, bool enabled, bool heard)
    {
        var sound = new AudioClip("sound", 2f);
        AudioSource target = new GameObject("Speaker").AddComponent<AudioSource>();
        VideoPlayer player = Player(Clip(length: 2.0, sound: sound), p =>
        {
            p.audioOutputMode = mode;
            p.controlledAudioTrackCount = tracks;
            p.EnableAudioTrack(0, enabled);
            p.SetTargetAudioSource(0, target);
        });

        player.Play();
        Step(2);

        Assert.Equal(heard, target.isPlaying);
        Assert.Equal(heard ? sound : null, target.clip);
        Assert.Same(target, player.GetTargetAudioSource(0));
        player.Stop();
        Assert.False(target.isPlaying);
    }

    [Fact]
    public void TheSoundTrackEndsWithTheVideo()
    {
        AudioSource target = new GameObject("Speaker").AddComponent<AudioSource>();
        // A track longer than its video must not outlive it.
        VideoPlayer player = Player(Clip(length: 1.0, sound: new AudioClip("sound", 3f)), p =>
        {
            p.audioOutputMode = VideoAudioOutputMode.AudioSource;
            p.controlledAudioTrackCount = 1;
            p.SetTargetAudioSource(0, target);
        });
        player.Play();
        Step(2);
        Assert.True(target.isPlaying);

        StepSeconds(1.1f);

        Assert.False(player.isPlaying);
        Assert.False(target.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopOrDisablingForgetsThePreparedVideo(bool disable)
    {
        VideoPlayer player = Player(Clip(prepareSeconds: 0f));
        player.Play();
        Step(30);
        Assert.True(player.isPlaying);

        if (disable)
            player.enabled = false;
        else
            player.Stop();
        Step(200);

        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);
        Assert.Equal(0.0, player.time);
        Assert.Equal(-1L, player.frame);
        Assert.Single(events);
    }

    [Fact]
    public void AHandlerThatDestroysAnotherPlayerDoesNotDisturbTheFrame()
    {
        VideoPlayer first = Player(Clip(length: 0.5));
        VideoPlayer second = Player(Clip(length: 0.5));
        first.loopPointReached += p => EngineObject.DestroyImmediate(second.gameObject);
        second.loopPointReached += p => throw new InvalidOperationException("a destroyed player reported its end");
        first.Play();
        second.Play();
        Step();
        Texture2D secondPicture = second.texture!;

        StepSeconds(1f);

        Assert.False(first.isPlaying);
        Assert.False(EngineObject.Exists(second));
        // The picture goes with its player, so the renderer's copy of it can be freed.
        Assert.False(secondPicture.IsAlive);
        Assert.DoesNotContain(logged, static l => l.type == LogType.Exception);
    }
}
