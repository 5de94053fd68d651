using QvArena.Engine.Audio;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.Video;

/// <summary>A video of a given length, size and frame rate whose picture the engine generates, with an optional sound track.</summary>
/// <remarks>
/// No video decoder is available to the engine, so a clip carries no frames of its own: frame by frame the
/// player paints the clip's colour, blended from <see cref="startColor"/> to <see cref="endColor"/> over its
/// length, with a light bar along the bottom that grows with the play position. That is enough to see and to
/// test that a video prepares, plays, ends and stops.
/// </remarks>
public sealed class VideoClip
{
    // The share of the picture's height that the position bar takes.
    const float BarShare = 0.08f;

    static readonly Color BarColor = new(0.95f, 0.95f, 0.95f);

    public VideoClip(string name, double length, int width = 160, int height = 90, double frameRate = 30.0)
    {
        this.name = name ?? string.Empty;
        this.length = double.IsFinite(length) && length > 0.0 ? length : 0.0;
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.frameRate = double.IsFinite(frameRate) && frameRate > 0.0 ? frameRate : 30.0;
    }

    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public double length { get; }

    /// <summary>Width of the picture in pixels.</summary>
    public int width { get; }

    /// <summary>Height of the picture in pixels.</summary>
    public int height { get; }

    /// <summary>Frames per second.</summary>
    public double frameRate { get; }

    /// <summary>The number of frames, at least 1.</summary>
    public long frameCount => Math.Max(1L, (long)Math.Ceiling(length * frameRate - 1e-9));

    /// <summary>The picture's colour at the start of the clip.</summary>
    public Color startColor { get; init; } = Color.black;

    /// <summary>The picture's colour at the end of the clip.</summary>
    public Color endColor { get; init; } = Color.white;

    /// <summary>The sound of the clip, its track 0; null for a silent clip.</summary>
    public AudioClip? audioTrack { get; init; }

    /// <summary>The number of sound tracks: 1 with a sound track, 0 without.</summary>
    public int audioTrackCount => audioTrack is null ? 0 : 1;

    /// <summary>Real seconds that preparing the clip takes, as opening a file would; 0 prepares it in the next frame.</summary>
    public float prepareSeconds { get; init; }

    /// <summary>The colour the picture has at a play position.</summary>
    public Color ColorAt(double time) => Color.Lerp(startColor, endColor, length > 0.0 ? (float)(time / length) : 1f);

    /// <summary>Paints the picture at a play position into a texture of any size.</summary>
    internal void Paint(Texture2D target, double time)
    {
        Color fill = ColorAt(time);
        float progress = length > 0.0 ? (float)Math.Clamp(time / length, 0.0, 1.0) : 1f;
        int barRows = Math.Max(1, (int)MathF.Round(target.height * BarShare));
        int barEnd = (int)MathF.Round(progress * target.width);
        for (int y = 0; y < target.height; y++)
        {
            // Rows count from the bottom, so the bar is the first rows.
            bool barRow = y < barRows;
            for (int x = 0; x < target.width; x++)
                target.SetPixel(x, y, barRow && x < barEnd ? BarColor : fill);
        }
        target.Apply();
    }

    public override string ToString() => name;
}
