namespace QvArena.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayer.clip"/>.</summary>
    VideoClip,

    /// <summary>The address in the player's <see cref="VideoPlayer.url"/>.</summary>
    Url,
}
