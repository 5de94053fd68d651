/*
 * Tests how audio sources keep time and what they ask of the output. A recording backend is
 * installed for each test and writes numbered play, stop and hold calls into a list, while played
 * sounds are also observed through AudioEvents. Tests start a source, step the engine by real
 * seconds, and compare isPlaying, time and the exact call list. The backend never reports that a
 * sound has ended, so the end has to come from the engine's own clock. The backend is static
 * state, which is why Dispose takes it out again.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Engine.Audio;

public class AudioSourceTests : EngineTest
{
    /// <summary>Writes down what the engine asks of the output.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public readonly List<AudioVoiceSettings> started = new();
        int next;

        public int Play(AudioClip clip, in AudioVoiceSettings settings)
        {
            started.Add(settings);
            // Handles count up from 1, so "#2" in a list of calls means the second voice started
            // in that test.
            calls.Add($"play {clip.name} #{++next}");
            return next;
        }

        /// <summary>
        /// Left out of the list, as are the listener, volume and end-of-frame calls, so that tests
        /// can compare the whole list exactly.
        /// </summary>
        public void Update(int handle, in AudioVoiceSettings settings) { }

        public void Stop(int handle) => calls.Add($"stop #{handle}");

        public void SetPaused(int handle, bool paused) => calls.Add($"hold #{handle} {paused}");

        public void SetListener(Vector3 position, Quaternion rotation) { }

        public void PauseAll(bool paused) => calls.Add($"pause all {paused}");

        public void SetMasterVolume(float volume) { }

        public void EndFrame() { }
    }

    readonly RecordingBackend backend = new();

    public AudioSourceTests()
    {
        AudioSystem.Backend = backend;
        // Cleared after the backend is installed, so calls made by the installation itself do not
        // count in a test.
        backend.calls.Clear();
    }

    public override void Dispose()
    {
        AudioSystem.Backend = null;
        base.Dispose();
    }

    static AudioSource MakeSource(AudioClip? clip, bool loop = false)
    {
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        // Turned off so that a sound starts only when the test asks for it.
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void IsPlayingLastsTheClipsLengthInRealTime(float timeScale)
    {
        // At time scale 0 game time stands still, yet the clip must end after the same 0.5 s.
        Time.timeScale = timeScale;
        AudioSource source = MakeSource(new AudioClip("beep", 0.5f));
        source.Play();
        Assert.True(source.isPlaying);

        StepSeconds(0.45f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.44f, 0.46f);
        StepSeconds(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndPlayRestarts()
    {
        AudioSource source = MakeSource(new AudioClip("hum", 0.5f), loop: true);
        source.Play();
        StepSeconds(1.2f);
        Assert.True(source.isPlaying);
        // 1.2 s is two full rounds of 0.5 s plus 0.2 s, and time gives the place within the round.
        Assert.Equal(0.2f, source.time, 2);

        source.Play();
        Assert.Equal(0f, source.time);
        // Playing again stops the old voice before it starts a new one, so the two never overlap.
        Assert.Equal(new[] { "play hum #1", "stop #1", "play hum #2" }, backend.calls);
        Assert.True(backend.started[1].loop);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal("stop #2", backend.calls[^1]);
    }

    [Fact]
    public void TheGlobalPauseHoldsTheClipAndItsTimeDoesNotCount()
    {
        AudioSource source = MakeSource(new AudioClip("speech", 1f));
        source.Play();
        StepSeconds(0.5f);

        AudioListener.pause = true;
        // The pause lasts longer than the whole clip, so any paused time that counted would end
        // it. Unlike Pause on one source, the global pause leaves isPlaying true.
        StepSeconds(2f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 2);
        Assert.Contains("pause all True", backend.calls);

        AudioListener.pause = false;
        // 0.5 + 0.45 = 0.95 s is still inside the 1 s clip; the next 0.1 s passes its end.
        StepSeconds(0.45f);
        Assert.True(source.isPlaying);
        StepSeconds(0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PauseAndUnPauseHoldOneSource()
    {
        AudioSource source = MakeSource(new AudioClip("speech", 1f));
        source.Play();
        StepSeconds(0.3f);

        source.Pause();
        Assert.False(source.isPlaying);
        StepSeconds(2f);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 2);
        // The same voice is held and released, with no stop and no second play.
        Assert.Equal(new[] { "play speech #1", "hold #1 True", "hold #1 False" }, backend.calls);

        // 0.3 + 0.75 = 1.05 s of played time, with the 2 s of the pause left out.
        StepSeconds(0.75f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void OneShotsAreReportedAndPlayedOverTheMainClip()
    {
        var heard = new List<(AudioSource source, AudioClip? clip, float volume)>();
        AudioEvents.Played += (s, c, v) => heard.Add((s, c, v));
        AudioSource source = MakeSource(new AudioClip("music", 5f), loop: true);
        source.volume = 0.8f;
        source.spatialBlend = 1f;
        var hit = new AudioClip("hit", 0.2f);

        source.Play();
        source.PlayOneShot(hit, 0.5f);
        // A null clip is ignored: it raises no event, so only the main clip and the hit are
        // counted below.
        source.PlayOneShot(null);

        Assert.Equal(2, heard.Count);
        Assert.Same(hit, heard[1].clip);
        Assert.Same(source, heard[1].source);
        // The source's volume times the one-shot's own: 0.8 * 0.5 = 0.4, the same in the event and
        // at the backend.
        Assert.Equal(0.4f, heard[1].volume, 5);
        Assert.Equal(0.4f, backend.started[1].volume, 5);
        // The one-shot takes the spatial blend from its source but not the loop flag.
        Assert.False(backend.started[1].loop);
        Assert.Equal(1f, backend.started[1].spatialBlend);
        // The one-shot does not take over the source's own clip.
        Assert.True(source.isPlaying);

        source.Stop();
        // Voice #2 is the one-shot, so Stop ends it together with the main clip.
        Assert.Contains("stop #2", backend.calls);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PlayClipAtPointPlaysThroughTheBackendWithoutAnObject(float timeScale)
    {
        Time.timeScale = timeScale;
        var heard = new List<(AudioSource source, AudioClip? clip, Vector3 position)>();
        // The position is read while the event is raised, since the source passed here is the
        // shared PointSource and not an object made for this sound.
        AudioEvents.Played += (s, c, _) => heard.Add((s, c, s.transform.position));
        var clip = new AudioClip("boom", 0.3f);

        AudioSource.PlayClipAtPoint(clip, new Vector3(1f, 2f, 3f), 0.7f);

        Assert.Null(GameObject.Find("One shot audio"));
        // The shared source must not turn up in a search that includes inactive objects either.
        Assert.Empty(EngineObject.FindObjectsOfType<AudioSource>(true));
        (AudioSource source, AudioClip? played, Vector3 position) = Assert.Single(heard);
        Assert.Same(clip, played);
        Assert.Same(AudioSource.PointSource, source);
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.Equal(new[] { "play boom #1" }, backend.calls);
        AudioVoiceSettings started = Assert.Single(backend.started);
        Assert.Equal(new Vector3(1f, 2f, 3f), started.position);
        Assert.Equal(1f, started.spatialBlend);
        Assert.Equal(0.7f, started.volume, 5);
        Assert.False(started.loop);

        // A sound that runs out is freed by the backend itself; the engine never cuts it.
        StepSeconds(0.4f);
        Assert.Equal(new[] { "play boom #1" }, backend.calls);
    }

    [Theory]
    [InlineData(LoadSceneMode.Single, true)]
    [InlineData(LoadSceneMode.Additive, false)]
    public void OnlyASingleLoadCutsASoundPlayedAtAPoint(LoadSceneMode mode, bool cut)
    {
        SceneManager.Register("Here", static () => { });
        SceneManager.Register("There", static () => { });
        SceneManager.LoadScene("Here");
        AudioSource.PlayClipAtPoint(new AudioClip("boom", 1f), Vector3.Zero);
        Step();

        SceneManager.LoadScene("There", mode);
        Step();

        // The sound is the only voice started, so "stop #1" can only mean that the scene load cut
        // it.
        Assert.Equal(cut, backend.calls.Contains("stop #1"));
        SceneManager.ClearRegistrations();
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDisablingStops()
    {
        var template = GameObject.CreateTemplate("speaker");
        AudioSource t = template.AddComponent<AudioSource>();
        t.clip = new AudioClip("intro", 2f);

        // playOnAwake is left at its default here. The single play in the list below shows that
        // the copy plays and the template stays silent.
        AudioSource source = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);

        source.enabled = false;
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { "play intro #1", "stop #1" }, backend.calls);
    }

    [Fact]
    public void PlayDelayedStartsTheSoundLater()
    {
        AudioSource source = MakeSource(new AudioClip("late", 1f));
        source.PlayDelayed(0.5f);
        Step();
        // One frame is shorter than the delay, so nothing has reached the backend yet.
        Assert.Empty(backend.calls);

        StepSeconds(0.5f);
        Assert.Equal(new[] { "play late #1" }, backend.calls);
        // The clip's 1 s counts from the delayed start and not from the PlayDelayed call: 0.9 s
        // later it still plays, and 1.1 s later it is over.
        StepSeconds(0.9f);
        Assert.True(source.isPlaying);
        StepSeconds(0.2f);
        Assert.False(source.isPlaying);
    }
}
