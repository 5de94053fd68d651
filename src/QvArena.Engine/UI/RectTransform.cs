using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.UI;

/// <summary>The layout of a UI element inside its parent's rectangle: anchors, pivot, offset and size in canvas pixels.</summary>
/// <remarks>
/// Canvas pixels run from the lower-left corner of the root canvas, x right and y up. For a child, with P
/// its parent's rectangle:
/// <list type="bullet">
/// <item>the anchor box spans P.min + P.size * anchorMin to P.min + P.size * anchorMax; equal anchors give a point;</item>
/// <item>size = anchor box size + sizeDelta, so a stretched element (anchors 0 and 1) with sizeDelta (-20, -20) sits 10 px inside P;</item>
/// <item>the pivot lands at lerp(anchor box min, anchor box max, pivot) + anchoredPosition + transform.localPosition (x, y);</item>
/// <item>the rectangle is placed so that its pivot point is there, then the element and its children are
/// scaled about that point by transform.localScale (x, y).</item>
/// </list>
/// A root canvas fills the screen (screen space) or its own sizeDelta (world space) with its lower-left corner
/// at pixel (0, 0); its transform places it in the world and is not part of the pixel layout. An object under a
/// canvas without a RectTransform passes its parent's rectangle through unchanged.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that anchoredPosition places and scaling keeps fixed, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset in pixels from the anchors' reference point.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The size in pixels added to the anchor box (the whole size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle in the element's own space, relative to its pivot and before scaling.</summary>
    public UIRect rect => Resolve(transform).local;

    /// <summary>The rectangle in its root canvas's pixels, scale included.</summary>
    public UIRect GetCanvasRect() => Resolve(transform).CanvasRect;

    /// <summary>Sets anchors to the parent's corners and zeroes the offsets, so the element fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The layout frame of any object, found by walking up to its root canvas (or to the top of its hierarchy).</summary>
    internal static UIFrame Resolve(Transform t)
    {
        Canvas? canvas = t.gameObject.GetComponent<Canvas>();
        if (t.parent is null || (canvas is not null && canvas.IsRootCanvas))
            return RootFrame(t, canvas);
        UIFrame parent = Resolve(t.parent);
        return ChildFrame(t, parent);
    }

    /// <summary>The frame of a root canvas: the screen for screen space, else its own size.</summary>
    internal static UIFrame RootFrame(Transform t, Canvas? canvas)
    {
        RectTransform? rt = t.gameObject.GetComponent<RectTransform>();
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 size = canvas is not null && canvas.isScreenSpace
            ? UIPointerSystem.ScreenSize
            : rt?.sizeDelta ?? Vector2.Zero;
        var local = new UIRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        return new UIFrame(local, size * pivot, Vector2.One);
    }

    /// <summary>The frame of a child from its parent's frame; see the class remarks for the rules.</summary>
    internal static UIFrame ChildFrame(Transform t, in UIFrame parent)
    {
        RectTransform? rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is null)
            return parent;
        UIRect p = parent.local;
        Vector2 boxMin = p.min + p.size * rt.anchorMin;
        Vector2 boxSize = p.size * (rt.anchorMax - rt.anchorMin);
        Vector3 lp = t.localPosition;
        Vector2 pivotAt = boxMin + boxSize * rt.pivot + rt.anchoredPosition + new Vector2(lp.X, lp.Y);
        Vector2 size = boxSize + rt.sizeDelta;
        var local = new UIRect(-size.X * rt.pivot.X, -size.Y * rt.pivot.Y, size.X, size.Y);
        Vector3 ls = t.localScale;
        return new UIFrame(local, parent.ToCanvas(pivotAt), parent.scale * new Vector2(ls.X, ls.Y));
    }
}
