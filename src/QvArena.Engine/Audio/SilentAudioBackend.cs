/*
 * Answers each play request with a fresh positive handle and ignores the other calls, since
 * sources time their clips on the engine's own clock.
 */
using System.Numerics;

namespace QvArena.Engine.Audio;

/// <summary>The headless backend: every sound gets a handle and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    int nextHandle;

    /// <summary>
    /// Callers read 0 as not playing, so handles stay positive: after 2147483647 the increment
    /// wraps negative and the count restarts at 1.
    /// </summary>
    public int Play(AudioClip clip, in AudioVoiceSettings settings) => ++nextHandle > 0 ? nextHandle : nextHandle = 1;

    public void Update(int handle, in AudioVoiceSettings settings) { }

    public void Stop(int handle) { }

    public void SetPaused(int handle, bool paused) { }

    public void SetListener(Vector3 position, Quaternion rotation) { }

    public void PauseAll(bool paused) { }

    public void SetMasterVolume(float volume) { }

    public void EndFrame() { }
}
