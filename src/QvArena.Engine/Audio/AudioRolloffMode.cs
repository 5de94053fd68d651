namespace QvArena.Engine.Audio;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance, silent beyond the maximum.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, then a straight fall to silence at the maximum.</summary>
    Linear,

    /// <summary>Treated as <see cref="Logarithmic"/>: there are no curves to draw one from.</summary>
    Custom,
}
