/*
 * Follows the ending sequence: an optional spoken phrase, the ending clip, a two-second wait and
 * then the load of the boot scene. The Ending helper builds the player, and the base class
 * supplies the buttons and the records of played clips and boot loads. Tests step frames and
 * compare the load time with the sum of the parts. Others check that a fresh press cuts the
 * sequence short, and that persistent objects are gone before the boot scene loads.
 */
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_AudioEndingTests : EndOfRunTest
{
    const float PhraseSeconds = 1f;

    // Made after the base has reset the world, which field initialisers would not be.
    readonly GameObject panel;
    readonly AudioClip phrase = new("phrase", PhraseSeconds);

    public QV_AudioEndingTests() => panel = new GameObject("Loading Panel");

    QV_AudioEnding Ending(Action<QV_AudioEnding> setup, AudioClip? sourceClip = null, bool withSource = true)
    {
        var go = new GameObject("Ending Player");
        // Kept inactive while the source, panel and clips are set, because the component looks at
        // them once it wakes and starts.
        go.SetActive(false);
        if (withSource)
        {
            AudioSource source = go.AddComponent<AudioSource>();
            // As the scene sets it: the clip waits for the ending's own sequence.
            source.playOnAwake = false;
            source.clip = sourceClip;
        }
        QV_AudioEnding ending = go.AddComponent<QV_AudioEnding>();
        ending.loadingCanvas = panel;
        setup(ending);
        go.SetActive(true);
        return ending;
    }

    /// <summary>
    /// The ending has no clip of its own, so it must take over the one on its audio source. The 180
    /// frames run past the one-second phrase, so both clips are recorded, in that order.
    /// </summary>
    [Fact]
    public void Without_its_own_clip_the_ending_plays_the_clip_of_its_source_and_keeps_the_panel_hidden()
    {
        var music = new AudioClip("music", 5f);
        QV_AudioEnding ending = Ending(e => e.introPhrase = phrase, sourceClip: music);
        bool panelEverShown = false;

        for (int i = 0; i < 2 * 90; i++)
        {
            Step();
            // Collects over the whole run, so a panel that shows for a single frame is caught too.
            panelEverShown |= panel.activeSelf;
        }

        Assert.Same(music, ending.endingClip);
        Assert.True(ending.isPlaying);
        Assert.Same(ending.audioSource, ending.GetComponent<AudioSource>());
        Assert.True(ending.audioSource!.isPlaying);
        Assert.False(ending.audioSource.loop);
        Assert.Equal(new AudioClip?[] { phrase, music }, played.Where(p => p.source == ending.audioSource).Select(static p => p.clip));
        Assert.Equal(CameraClearFlags.Skybox, head.clearFlags);
        Assert.False(panelEverShown);
    }

    /// <summary>
    /// The load is due 1 + 2 = 3 s after the start with the phrase, and 2 s after it without one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_any_clip_the_boot_scene_loads_two_seconds_after_the_phrase(bool withPhrase)
    {
        QV_AudioEnding ending = Ending(e => e.introPhrase = withPhrase ? phrase : null);
        Step();
        float started = Time.unscaledTime;

        AssertNear(started + (withPhrase ? PhraseSeconds : 0f) + 2f, RunUntilBoot(PhraseSeconds + 3f));
        Assert.False(ending.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    // Without a source the sequence keeps its timing and is only silent.
    [InlineData(false)]
    public void A_thirty_second_clip_returns_thirty_two_seconds_after_it_starts(bool withSource)
    {
        QV_AudioEnding ending = Ending(e => { e.introPhrase = phrase; e.endingClip = new AudioClip("music", 30f); }, withSource: withSource);
        // Overwritten after each frame until the clip starts, so it ends up holding the time of
        // the frame that started it. The limit of 200 frames keeps a clip that never starts from
        // hanging the test.
        float clipFrom = float.NaN;
        for (int i = 0; i < 200 && !ending.isPlaying; i++)
        {
            Step();
            clipFrom = Time.unscaledTime;
        }
        Assert.True(ending.isPlaying);

        // 31.5 s is past the end of the 30 s clip but inside the two-second wait, so nothing may
        // have loaded yet.
        StepSeconds(31.5f);
        Assert.Empty(bootLoads);

        AssertNear(clipFrom + 32f, RunUntilBoot(2f), 2f, 2f);
        Assert.True(ending.isFinishing);
    }

    /// <summary>
    /// The clip lasts 5 s and the wait ends at 7 s, so a press at 3 s falls in the clip and one at
    /// 6 s in the wait.
    /// </summary>
    public static IEnumerable<object[]> PressesDuringOrAfterTheClip()
    {
        foreach (object[] press in EveryButtonOfEitherHand())
        {
            yield return new[] { press[0], press[1], 3f };
            yield return new[] { press[0], press[1], 6f };
        }
    }

    [Theory]
    [MemberData(nameof(PressesDuringOrAfterTheClip))]
    public void A_fresh_press_during_the_clip_or_the_wait_after_it_returns_at_once(bool left, string button, float pressAt)
    {
        QV_AudioEnding ending = Ending(e => e.endingClip = new AudioClip("music", 5f));
        StepSeconds(pressAt);
        Assert.Empty(bootLoads);

        SetButton(left, button, true);
        Step();

        Assert.Single(bootLoads);
        Assert.False(ending.isPlaying);
        Assert.False(ending.audioSource!.isPlaying);
    }

    /// <summary>
    /// The button goes down five frames in, during the phrase, and is still held one second into
    /// the clip. Only the change from released to pressed may skip, so holding it must have no
    /// effect.
    /// </summary>
    [Fact]
    public void A_press_during_the_phrase_does_nothing_and_holding_it_into_the_clip_does_not_skip()
    {
        QV_AudioEnding ending = Ending(e => { e.introPhrase = phrase; e.endingClip = new AudioClip("music", 5f); });
        Step(5);
        SetButton(true, "secondary", true);

        StepSeconds(PhraseSeconds + 1f);
        Assert.True(ending.isPlaying);
        Assert.Empty(bootLoads);

        SetButton(true, "secondary", false);
        // This frame lets the ending see the button released; without it the next press would look
        // like the same hold.
        Step();
        SetButton(true, "secondary", true);
        Step();
        Assert.Single(bootLoads);
    }

    /// <summary>
    /// Without a phrase the clip starts at once, so a button already held must not be taken for a
    /// new press in the first frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryButtonOfEitherHand))]
    public void A_button_held_since_before_the_scene_does_not_skip_a_clip_without_a_phrase(bool left, string button)
    {
        SetButton(left, button, true);
        QV_AudioEnding ending = Ending(e => e.endingClip = new AudioClip("music", 5f));

        StepSeconds(1f);
        Assert.True(ending.isPlaying);
        Assert.Empty(bootLoads);

        SetButton(left, button, false);
        Step();
        SetButton(left, button, true);
        Step();
        Assert.Single(bootLoads);
    }

    [Fact]
    public void Every_persistent_object_also_an_inactive_one_is_destroyed_before_the_boot_scene_loads()
    {
        (GameObject active, GameObject inactive) = PersistentPair();
        Ending(e => e.endingClip = new AudioClip("music", 1f));

        RunUntilBoot(5f);

        Assert.Single(bootLoads);
        Assert.False(EngineObject.Exists(active));
        Assert.False(EngineObject.Exists(inactive));
        // Counted at the moment the boot scene loads, which proves that the objects were gone by
        // then and not just afterwards.
        Assert.Equal(0, persistentSeenByBoot);
    }
}
