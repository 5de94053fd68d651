using System.Numerics;

namespace QvArena.Engine.UI;

/// <summary>An element's own layout space: its rectangle around its pivot and the map from that space to canvas pixels.</summary>
/// <remarks>canvas point = offset + scale * local point; scale is the product of the localScale of the element and its ancestors below the canvas.</remarks>
internal readonly struct UIFrame
{
    public readonly UIRect local;
    public readonly Vector2 offset;
    public readonly Vector2 scale;

    public UIFrame(UIRect local, Vector2 offset, Vector2 scale)
    {
        this.local = local;
        this.offset = offset;
        this.scale = scale;
    }

    public Vector2 ToCanvas(Vector2 p) => offset + scale * p;

    public UIRect CanvasRect => UIRect.FromCorners(ToCanvas(local.min), ToCanvas(local.max));
}
