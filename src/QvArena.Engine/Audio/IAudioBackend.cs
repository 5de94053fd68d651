using System.Numerics;

namespace QvArena.Engine.Audio;

/// <summary>The sound output of the host: the desktop plays through its window library, tests and headless runs stay silent.</summary>
/// <remarks>
/// The engine keeps every source's clock itself (playing, ended, paused), so a backend only renders: it may drop
/// a sound it cannot play, and it frees a sound once it has run out. Handles are positive; 0 means "not playing".
/// All calls come from the main thread, the per-frame ones in the frame's before-render slot.
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Starts a clip with the given settings and returns its handle, or 0 when it cannot be played.</summary>
    int Play(AudioClip clip, in AudioVoiceSettings settings);

    /// <summary>Changes the position, volume and pitch of a playing sound.</summary>
    void Update(int handle, in AudioVoiceSettings settings);

    void Stop(int handle);

    /// <summary>Holds or resumes one sound.</summary>
    void SetPaused(int handle, bool paused);

    /// <summary>Where the ear is, once per frame, for panning and fall-off.</summary>
    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>Holds or resumes every sound (the listener's global pause); sounds started while held start held.</summary>
    void PauseAll(bool paused);

    /// <summary>The listener's master volume, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Called once per frame after every sound has been updated.</summary>
    void EndFrame();
}
