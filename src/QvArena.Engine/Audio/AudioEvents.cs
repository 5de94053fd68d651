namespace QvArena.Engine.Audio;

/// <summary>Where sources report the sounds they start, for the audio backend and for tests that listen.</summary>
public static class AudioEvents
{
    /// <summary>Raised when a source starts a clip or a one-shot: the source, the clip, the volume.</summary>
    public static event Action<AudioSource, AudioClip?, float>? Played;

    internal static void RaisePlay(AudioSource source, AudioClip? clip, float volume) => Played?.Invoke(source, clip, volume);

    public static void Reset() => Played = null;
}
