using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.UI;

/// <summary>A rectangle in a colour, optionally showing a texture, whole or filled to a fraction (bars, pies, icons).</summary>
public class Image : Graphic
{
    float fill = 1f;

    /// <summary>The texture drawn across the rectangle, tinted by <see cref="Graphic.color"/>; a plain colour when null.</summary>
    public Texture2D? sprite;

    /// <summary>Whole rectangle or a fraction of it.</summary>
    public ImageType type = ImageType.Simple;

    /// <summary>How a filled image grows.</summary>
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>The edge (or, for a pie, the side) the fill starts from; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin;

    /// <summary>A pie fills clockwise when true.</summary>
    public bool fillClockwise = true;

    /// <summary>Shrinks the drawn texture to keep its width-to-height ratio inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>The filled fraction, clamped to 0..1 on every write (a NaN reads as 0).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }
}
