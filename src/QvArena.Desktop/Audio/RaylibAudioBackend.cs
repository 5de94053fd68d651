using System.Numerics;
using System.Runtime.InteropServices;
using QvArena.Engine.Audio;
using QvArena.Engine.Diagnostics;
using Raylib_cs;

namespace QvArena.Desktop.Audio;

/// <summary>Plays the engine's sounds through Raylib's audio device: clips become 16-bit sounds, each playing sound an alias of its clip's.</summary>
/// <remarks>
/// A clip's samples are converted once and kept per clip (again when the clip's data changes); every play gets
/// its own alias of that sound, so one clip can overlap itself. Positional sounds are panned by the side of the
/// listener they are on and fade with distance as their source's roll-off says, both in proportion to their
/// spatial blend. Raylib sounds do not loop, so a looped one is started again in the frame it runs out.
/// Raylib's pan weights the left channel by its value: 1 is full left, 0 full right, 0.5 the centre.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound alias;
        public AudioClip clip = null!;
        public AudioVoiceSettings settings;
        public bool paused;
    }

    static RaylibAudioBackend? installed;

    readonly Dictionary<AudioClip, (Sound sound, int version)> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    readonly Stack<Voice> spare = new();
    Vector3 listenerPosition;
    Quaternion listenerRotation = Quaternion.Identity;
    bool allPaused;
    int nextHandle;

    RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device and makes it the engine's backend; without a device, logs one line and leaves the engine silent.</summary>
    /// <remarks>Call after the window opens. Raylib's own messages are held back during the attempt and the given level restored after it.</remarks>
    public static bool TryInstall(TraceLogLevel restoreLevel = TraceLogLevel.Warning)
    {
        if (installed is not null)
            return true;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(restoreLevel);
        if (!ready)
        {
            Log.Info("No audio device found; sound stays off.");
            return false;
        }
        installed = new RaylibAudioBackend();
        AudioSystem.Backend = installed;
        return true;
    }

    /// <summary>Hands the engine back to the silent backend and closes the device; the program calls it before closing the window.</summary>
    public static void Uninstall()
    {
        if (installed is null)
            return;
        if (ReferenceEquals(AudioSystem.Backend, installed))
            AudioSystem.Backend = null;
        installed.Dispose();
        installed = null;
        Raylib.CloseAudioDevice();
    }

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        if (!TryGetSound(clip, out Sound sound))
            return 0;
        Voice voice = spare.Count > 0 ? spare.Pop() : new Voice();
        voice.alias = Raylib.LoadSoundAlias(sound);
        voice.clip = clip;
        voice.settings = settings;
        voice.paused = false;
        if (++nextHandle <= 0)
            nextHandle = 1;
        voices[nextHandle] = voice;
        Apply(voice);
        Raylib.PlaySound(voice.alias);
        if (allPaused)
            Raylib.PauseSound(voice.alias);
        return nextHandle;
    }

    public void Update(int handle, in AudioVoiceSettings settings)
    {
        if (!voices.TryGetValue(handle, out Voice? voice))
            return;
        voice.settings = settings;
        Apply(voice);
    }

    public void Stop(int handle)
    {
        if (voices.Remove(handle, out Voice? voice))
            Release(voice);
    }

    public void SetPaused(int handle, bool paused)
    {
        if (!voices.TryGetValue(handle, out Voice? voice) || voice.paused == paused)
            return;
        voice.paused = paused;
        if (allPaused)
            return;
        if (paused)
            Raylib.PauseSound(voice.alias);
        else
            Raylib.ResumeSound(voice.alias);
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listenerPosition = position;
        listenerRotation = rotation;
    }

    public void PauseAll(bool paused)
    {
        if (allPaused == paused)
            return;
        allPaused = paused;
        foreach (Voice voice in voices.Values)
        {
            if (voice.paused)
                continue;
            if (paused)
                Raylib.PauseSound(voice.alias);
            else
                Raylib.ResumeSound(voice.alias);
        }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void EndFrame()
    {
        if (allPaused)
            return;
        finished.Clear();
        foreach (KeyValuePair<int, Voice> pair in voices)
        {
            Voice voice = pair.Value;
            if (voice.paused || Raylib.IsSoundPlaying(voice.alias))
                continue;
            if (voice.settings.loop)
                Raylib.PlaySound(voice.alias);
            else
                finished.Add(pair.Key);
        }
        for (int i = 0; i < finished.Count; i++)
            Stop(finished[i]);
    }

    public void Dispose()
    {
        foreach (Voice voice in voices.Values)
            Raylib.UnloadSoundAlias(voice.alias);
        voices.Clear();
        foreach ((Sound sound, int _) in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
    }

    void Release(Voice voice)
    {
        Raylib.StopSound(voice.alias);
        Raylib.UnloadSoundAlias(voice.alias);
        voice.clip = null!;
        spare.Push(voice);
    }

    void Apply(Voice voice)
    {
        AudioVoiceSettings s = voice.settings;
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        float gain = 1f;
        float side = 0f;
        if (blend > 0f)
        {
            Vector3 offset = Vector3.Transform(s.position - listenerPosition, Quaternion.Inverse(listenerRotation));
            float distance = offset.Length();
            gain = s.DistanceGain(distance);
            // x is the listener's right; a sound straight ahead or on the listener is centred.
            side = distance > 1e-4f ? Math.Clamp(offset.X / distance, -1f, 1f) : 0f;
        }
        float volume = Math.Clamp(s.volume, 0f, 1f) * (1f + (gain - 1f) * blend);
        Raylib.SetSoundVolume(voice.alias, volume);
        Raylib.SetSoundPitch(voice.alias, MathF.Max(0.01f, MathF.Abs(s.pitch)));
        Raylib.SetSoundPan(voice.alias, 0.5f - 0.5f * side * blend);
    }

    bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out (Sound sound, int version) cached))
        {
            if (cached.version == clip.version)
            {
                sound = cached.sound;
                return true;
            }
            // Aliases share the old data, so they must go before it does.
            StopVoicesOf(clip);
            Raylib.UnloadSound(cached.sound);
            sounds.Remove(clip);
        }
        float[]? samples = clip.samples;
        if (samples is null || samples.Length == 0)
        {
            sound = default;
            return false;
        }
        sound = Convert(samples, clip.frequency, clip.channels);
        sounds[clip] = (sound, clip.version);
        return true;
    }

    void StopVoicesOf(AudioClip clip)
    {
        finished.Clear();
        foreach (KeyValuePair<int, Voice> pair in voices)
        {
            if (ReferenceEquals(pair.Value.clip, clip))
                finished.Add(pair.Key);
        }
        for (int i = 0; i < finished.Count; i++)
            Stop(finished[i]);
    }

    static unsafe Sound Convert(float[] samples, int frequency, int channels)
    {
        // Raylib copies the wave into its own buffer, so the 16-bit copy lives only for this call.
        nuint bytes = (nuint)(samples.Length * sizeof(short));
        short* pcm = (short*)NativeMemory.Alloc(bytes);
        try
        {
            for (int i = 0; i < samples.Length; i++)
                pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                // Raylib counts frames here (one sample of every channel), whatever the field is called.
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)frequency,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = pcm,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }
}
