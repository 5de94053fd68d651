using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Audio;

/// <summary>Plays clips from its object's position; the desktop backend makes them heard, headless runs keep them silent.</summary>
/// <remarks>
/// The source keeps its own clock against <see cref="AudioSystem.time"/> (real time without the listener's pause),
/// so whether it plays never depends on a device. Enabling it with <see cref="playOnAwake"/> plays its clip;
/// disabling or destroying it stops it and its one-shots.
/// </remarks>
public class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;

    /// <summary>0 is flat (two-dimensional), 1 fully positional.</summary>
    public float spatialBlend;

    public bool mute;

    /// <summary>Within this distance a positional sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Beyond this distance a positional sound fades no further (logarithmic) or is silent (linear).</summary>
    public float maxDistance = 500f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    [NonSerialized] bool inPlay;
    [NonSerialized] bool held;
    [NonSerialized] bool voicePending;
    [NonSerialized] double startClock;
    [NonSerialized] double heldAt;
    [NonSerialized] int handle;
    [NonSerialized] AudioClip? playingClip;

    /// <summary>True from Play until the clip has run out (looped clips until stopped); false while paused with <see cref="Pause"/>.</summary>
    /// <remarks>The listener's global pause does not make it false: the clip is held, and the held time does not count toward its end.</remarks>
    public bool isPlaying => inPlay && !held && playingClip is not null && !Ended(AudioSystem.time);

    /// <summary>The play position in seconds within the clip.</summary>
    public float time
    {
        get
        {
            if (!inPlay || playingClip is null)
                return 0f;
            double elapsed = Math.Max(0.0, Clock() - startClock) * Rate;
            if (loop && playingClip.length > 0f)
                return (float)(elapsed % playingClip.length);
            return (float)Math.Min(elapsed, playingClip.length);
        }
        set
        {
            // The engine's clock moves; a backend sound keeps its own position, so a jump is not heard.
            if (inPlay)
                startClock = Clock() - Math.Max(0f, value) / Rate;
        }
    }

    double Rate => Math.Max(0.01, Math.Abs((double)pitch));

    double Clock() => held ? heldAt : AudioSystem.time;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays the clip from its start, cutting off what this source was playing.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip from its start after a delay in audio seconds.</summary>
    public void PlayDelayed(float delay)
    {
        DropVoice();
        if (clip is null)
        {
            inPlay = false;
            return;
        }
        inPlay = true;
        held = false;
        playingClip = clip;
        startClock = AudioSystem.time + Math.Max(0f, delay);
        voicePending = true;
        AudioSystem.Track(this);
        AudioEvents.RaisePlay(this, clip, volume);
        if (delay <= 0f)
            StartVoice();
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        DropVoice();
        inPlay = false;
        held = false;
        AudioSystem.Untrack(this);
        AudioSystem.StopOneShots(this);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!inPlay || held)
            return;
        held = true;
        heldAt = AudioSystem.time;
        if (handle != 0)
            AudioSystem.Backend.SetPaused(handle, true);
    }

    public void UnPause()
    {
        if (!held)
            return;
        startClock += AudioSystem.time - heldAt;
        held = false;
        if (handle != 0)
            AudioSystem.Backend.SetPaused(handle, false);
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
            return;
        AudioEvents.RaisePlay(this, oneShot, volume * volumeScale);
        int shot = AudioSystem.Backend.Play(oneShot, VoiceSettings(volumeScale, false));
        AudioSystem.AddOneShot(this, shot, AudioSystem.time + oneShot.length / Rate);
    }

    /// <summary>Plays a clip once at a world position, fully positional, straight through the backend; no scene object is made.</summary>
    /// <remarks>
    /// Listeners of <see cref="AudioEvents.Played"/> get <see cref="PointSource"/>, moved to the position for the
    /// duration of the call. The sound ends with its clip, or when a single scene load replaces the scene it was
    /// played in, as a sound from an object of that scene would.
    /// </remarks>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
            return;
        AudioSource report = PointSource;
        report.transform.position = position;
        report.volume = volume;
        AudioEvents.RaisePlay(report, clip, volume);
        var settings = new AudioVoiceSettings
        {
            position = position,
            volume = Math.Clamp(volume, 0f, 1f),
            pitch = 1f,
            spatialBlend = 1f,
            minDistance = report.minDistance,
            maxDistance = report.maxDistance,
            rolloffMode = report.rolloffMode,
        };
        int shot = AudioSystem.Backend.Play(clip, settings);
        AudioSystem.AddPointShot(shot, AudioSystem.time + clip.length);
    }

    static AudioSource? pointSource;

    /// <summary>The source that <see cref="PlayClipAtPoint"/> reports its sounds with: fully positional, on a template that no scene or search sees, never woken.</summary>
    public static AudioSource PointSource
    {
        get
        {
            if (pointSource is null || !pointSource.IsAlive)
            {
                // A template never wakes, so the source never plays through its own clock or joins a scene.
                AudioSource s = GameObject.CreateTemplate("One shot audio").AddComponent<AudioSource>();
                s.playOnAwake = false;
                s.spatialBlend = 1f;
                pointSource = s;
            }
            return pointSource;
        }
    }

    internal AudioVoiceSettings VoiceSettings(float volumeScale, bool loops) => new()
    {
        position = transform.position,
        volume = mute ? 0f : Math.Clamp(volume * volumeScale, 0f, 1f),
        pitch = pitch,
        spatialBlend = Math.Clamp(spatialBlend, 0f, 1f),
        loop = loops,
        minDistance = minDistance,
        maxDistance = maxDistance,
        rolloffMode = rolloffMode,
    };

    bool Ended(double now)
    {
        if (loop || playingClip is null)
            return false;
        double clock = held ? heldAt : now;
        return (clock - startClock) * Rate >= playingClip.length;
    }

    void StartVoice()
    {
        voicePending = false;
        if (playingClip is null)
            return;
        handle = AudioSystem.Backend.Play(playingClip, VoiceSettings(1f, loop));
    }

    /// <summary>Stops the backend's sound without changing whether the source counts as playing.</summary>
    internal void DropVoice()
    {
        if (handle != 0)
            AudioSystem.Backend.Stop(handle);
        handle = 0;
    }

    /// <summary>One frame of the audio system: starts a delayed clip when due, finishes an ended one, or sends the current settings.</summary>
    internal void Advance(double now)
    {
        if (!EngineObject.Exists(this) || !inPlay)
        {
            DropVoice();
            inPlay = false;
            AudioSystem.Untrack(this);
            return;
        }
        if (held)
            return;
        if (Ended(now))
        {
            // The backend lets a sound that ran out go by itself.
            handle = 0;
            inPlay = false;
            AudioSystem.Untrack(this);
            return;
        }
        if (voicePending)
        {
            if (now >= startClock)
                StartVoice();
            return;
        }
        if (handle != 0)
            AudioSystem.Backend.Update(handle, VoiceSettings(1f, loop));
    }
}
