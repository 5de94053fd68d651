/*
 * Checks that level music starts only after a delay in scaled game time, counted from its latest
 * enabling, and that its source's own play-on-wake setting does not get in first. Build assembles
 * a source and a QV_LevelMusic in either order and wakes them together. PlaysOf counts starts for
 * one source, so a stray or doubled start shows even when isPlaying looks right.
 */
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public sealed class QV_LevelMusicTests : MatchCoreTest
{
    /// <summary>
    /// Only half a second long, but Build sets the source to loop, so it keeps playing until
    /// something stops it.
    /// </summary>
    readonly AudioClip song = AudioClip.Tone("Song", 220f, 0.5f);

    // The source plays on wake, as a scene's music source usually does; the order of the two components varies by scene.
    (AudioSource source, QV_LevelMusic music) Build(bool musicFirst = false, bool withClip = true, float? delay = null)
    {
        var go = new GameObject("Level Music");
        // Kept inactive while it is put together, so neither component wakes before the clip, the
        // loop setting and the delay are in place.
        go.SetActive(false);
        QV_LevelMusic music = null!;
        if (musicFirst)
            music = go.AddComponent<QV_LevelMusic>();
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = withClip ? song : null;
        source.loop = true;
        source.playOnAwake = true;
        if (!musicFirst)
            music = go.AddComponent<QV_LevelMusic>();
        // Without a value the component keeps its own default delay.
        music.delay = delay ?? music.delay;
        go.SetActive(true);
        return (source, music);
    }

    int PlaysOf(AudioSource source) => played.FindAll(p => ReferenceEquals(p.source, source)).Count;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMusicStartsThreeSecondsAfterEnablingEvenWhenItsSourcePlaysOnWake(bool musicFirst)
    {
        (AudioSource source, _) = Build(musicFirst);
        Assert.False(source.isPlaying);
        Assert.False(source.playOnAwake);
        // Depending on component order, the source may have started briefly on wake before being
        // silenced, so later counts are relative to this one.
        int playsAtEnable = PlaysOf(source);

        StepSeconds(2.95f);
        Assert.False(source.isPlaying);
        Assert.Equal(playsAtEnable, PlaysOf(source));

        StepSeconds(0.1f);
        Assert.True(source.isPlaying);
        Assert.Equal(playsAtEnable + 1, PlaysOf(source));
        Assert.Equal(0f, source.time, 0.1f);
    }

    [Fact]
    public void PauseHoldsTheWaitAndSlowMotionStretchesIt()
    {
        (AudioSource source, _) = Build(delay: 1f);
        Time.timeScale = 0f;
        StepSeconds(10f);
        Assert.False(source.isPlaying);

        Time.timeScale = 0.5f;
        // At half speed a 1 s wait takes 2 s of real time: 1.9 s counts as 0.95 and another 0.2 s
        // brings it to 1.05.
        StepSeconds(1.9f);
        Assert.False(source.isPlaying);
        StepSeconds(0.2f);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void ASourceWithoutAClipStaysSilent()
    {
        (AudioSource source, _) = Build(withClip: false);
        StepSeconds(4f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, PlaysOf(source));
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void EnablingAgainWhileTheMusicPlaysSilencesItAndRestartsItAfterTheDelay()
    {
        (AudioSource source, QV_LevelMusic music) = Build();
        StepSeconds(3.5f);
        Assert.True(source.isPlaying);
        int plays = PlaysOf(source);

        music.enabled = false;
        music.enabled = true;
        Assert.False(source.isPlaying);
        StepSeconds(2.9f);
        Assert.False(source.isPlaying);
        StepSeconds(0.2f);
        Assert.True(source.isPlaying);
        Assert.Equal(plays + 1, PlaysOf(source));
    }

    [Fact]
    public void ARenewedEnablingDuringTheWaitKeepsTheMusicBackForItsOwnFullDelay()
    {
        (AudioSource source, QV_LevelMusic music) = Build();
        int playsAtEnable = PlaysOf(source);
        // The first wait would end at 3 s. Enabling again at 2 s moves the start to 5 s, so the
        // checks fall at 3.5 s, still silent, and 5.1 s, playing.
        StepSeconds(1f);
        music.enabled = false;
        StepSeconds(1f);
        music.enabled = true;

        // The first enabling's wait would have ended here.
        StepSeconds(1.5f);
        Assert.False(source.isPlaying);
        Assert.Equal(playsAtEnable, PlaysOf(source));
        StepSeconds(1.6f);
        Assert.True(source.isPlaying);
        Assert.Equal(playsAtEnable + 1, PlaysOf(source));
    }

    [Fact]
    public void ReactivatingTheObjectRestartsTheWait()
    {
        (AudioSource source, _) = Build();
        StepSeconds(3.5f);
        Assert.True(source.isPlaying);

        source.gameObject.SetActive(false);
        // Reactivation wakes the source too, which must stay silent until the new wait is over.
        source.gameObject.SetActive(true);
        Assert.False(source.isPlaying);
        StepSeconds(2.9f);
        Assert.False(source.isPlaying);
        StepSeconds(0.2f);
        Assert.True(source.isPlaying);
    }
}
