using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;

namespace QvArena.Engine.Audio;

/// <summary>Keeps playing sources in step with the backend: listener pose, moving sources, clip ends and the audio clock.</summary>
/// <remarks>
/// Audio runs on real time, not on the game's time scale, but stops while <see cref="AudioListener.pause"/> holds:
/// the audio clock is real time with every paused stretch taken out, and each source measures its clip against it.
/// Once per frame, in the before-render slot (after LateUpdate, so the ear has its final pose), the ear's pose goes
/// to the backend, every playing source sends its position and volume, and sources whose clip ran out stop.
/// </remarks>
public static class AudioSystem
{
    // How often a missing ear is looked for, in real seconds; the search walks the scene.
    const float ListenerSearchInterval = 0.5f;

    struct OneShot
    {
        public AudioSource? source;
        public int handle;
        public double endsAt;
        // A sound played at a point has no source to follow; it belongs to the scene it was played in.
        public int sceneHandle;
    }

    static readonly List<AudioSource> playing = new();
    static readonly List<OneShot> oneShots = new();

    internal static int PlayingCount => playing.Count;

    internal static int OneShotCount => oneShots.Count;
    static readonly Action<float> step = Step;
    static IAudioBackend backend = SilentAudioBackend.Instance;
    static double pausedTotal;
    static double pauseStartedAt;
    static Transform? foundListener;
    static float nextListenerSearch;

    /// <summary>The output that makes sources heard; the desktop host sets its own, null restores the silent one. It survives world resets.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            IAudioBackend next = value ?? SilentAudioBackend.Instance;
            if (ReferenceEquals(next, backend))
                return;
            StopAllVoices();
            backend = next;
            backend.SetMasterVolume(AudioListener.volume);
            backend.PauseAll(AudioListener.pause);
        }
    }

    /// <summary>The ear; when unset (or destroyed), the object tagged "MainCamera" is used.</summary>
    public static Transform? listener { get; set; }

    /// <summary>Seconds of audio time: real time since start without the stretches spent in the listener's pause.</summary>
    public static double time
    {
        get
        {
            double now = Time.realtimeSinceStartup;
            double held = AudioListener.pause ? now - pauseStartedAt : 0.0;
            return now - pausedTotal - held;
        }
    }

    internal static void Install()
    {
        StopAllVoices();
        playing.Clear();
        oneShots.Clear();
        AudioListener.Reset();
        AudioEvents.Reset();
        pausedTotal = 0.0;
        pauseStartedAt = 0.0;
        listener = null;
        foundListener = null;
        nextListenerSearch = 0f;
        backend.PauseAll(false);
        backend.SetMasterVolume(1f);
        // The one-shot lists and the positional one-shots' source are made now, not at the first sound of play.
        oneShots.EnsureCapacity(OneShotCapacity);
        playing.EnsureCapacity(OneShotCapacity);
        _ = AudioSource.PointSource;
        World.AddSystem(FramePhase.BeforeRender, step);
    }

    const int OneShotCapacity = 64;

    internal static void OnGlobalPause(bool paused)
    {
        double now = Time.realtimeSinceStartup;
        if (paused)
            pauseStartedAt = now;
        else
            pausedTotal += now - pauseStartedAt;
        backend.PauseAll(paused);
    }

    internal static void Track(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
    }

    internal static void Untrack(AudioSource source) => playing.Remove(source);

    internal static void AddOneShot(AudioSource source, int handle, double endsAt)
    {
        if (handle != 0)
            oneShots.Add(new OneShot { source = source, handle = handle, endsAt = endsAt });
    }

    /// <summary>Tracks a sound of <see cref="AudioSource.PlayClipAtPoint"/>: it stays where it was played and lasts until its end or a single load.</summary>
    internal static void AddPointShot(int handle, double endsAt)
    {
        if (handle != 0)
            oneShots.Add(new OneShot { handle = handle, endsAt = endsAt, sceneHandle = SceneManager.ActiveSceneForNewObjects.handle });
    }

    internal static void StopOneShots(AudioSource source)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(oneShots[i].source, source))
                continue;
            backend.Stop(oneShots[i].handle);
            oneShots.RemoveAt(i);
        }
    }

    static void StopAllVoices()
    {
        for (int i = 0; i < playing.Count; i++)
            playing[i].DropVoice();
        for (int i = 0; i < oneShots.Count; i++)
            backend.Stop(oneShots[i].handle);
        oneShots.Clear();
    }

    static void Step(float realDelta)
    {
        Transform? ear = Ear();
        if (ear is not null)
            backend.SetListener(ear.position, ear.rotation);

        double now = time;
        // Backwards, because a finished source drops out of the list while it is walked.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count)
                continue;
            playing[i].Advance(now);
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = oneShots[i];
            if (now >= shot.endsAt || (shot.source is null ? PointSceneGone(shot.sceneHandle) : !EngineObject.Exists(shot.source)))
            {
                // The backend frees a sound that ran out by itself; only a cut-off one needs a stop.
                if (now < shot.endsAt)
                    backend.Stop(shot.handle);
                oneShots.RemoveAt(i);
                continue;
            }
            if (shot.source is null)
                continue;
            AudioVoiceSettings settings = shot.source.VoiceSettings(1f, false);
            backend.Update(shot.handle, settings);
        }
        backend.EndFrame();
    }

    // Scene handles only grow, and only a single load makes a newer scene the active one; an additive load keeps
    // the active scene, and a sound played while an additive scene is built carries that newer handle itself.
    static bool PointSceneGone(int sceneHandle) => sceneHandle != 0 && SceneManager.GetActiveScene().handle > sceneHandle;

    static Transform? Ear()
    {
        if (listener is not null && EngineObject.Exists(listener))
            return listener;
        if (foundListener is not null && EngineObject.Exists(foundListener) && foundListener.gameObject.activeInHierarchy)
            return foundListener;
        foundListener = null;
        if (Time.unscaledTime < nextListenerSearch)
            return null;
        nextListenerSearch = Time.unscaledTime + ListenerSearchInterval;
        foundListener = GameObject.FindWithTag("MainCamera")?.transform;
        return foundListener;
    }
}
