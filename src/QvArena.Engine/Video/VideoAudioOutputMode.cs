namespace QvArena.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> sends the sound of its video.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound is dropped.</summary>
    None,

    /// <summary>Each enabled track plays on the audio source set for it with <see cref="VideoPlayer.SetTargetAudioSource"/>.</summary>
    AudioSource,
}
