using System.Numerics;

namespace QvArena.Engine.UI;

/// <summary>One graphic of a canvas as it is drawn and hit this frame, with what its canvas groups make of it.</summary>
public readonly struct CanvasElement
{
    /// <summary>The graphic to draw.</summary>
    public readonly Graphic graphic;

    /// <summary>Its rectangle in canvas pixels.</summary>
    public readonly UIRect rect;

    /// <summary>The product of the localScale of the graphic and its ancestors below the canvas (text sizes follow it).</summary>
    public readonly Vector2 scale;

    /// <summary>The product of the alpha of every enabled canvas group above and on the graphic.</summary>
    public readonly float alpha;

    /// <summary>False when an enabled canvas group above or on the graphic is not interactable.</summary>
    public readonly bool groupsInteractable;

    /// <summary>False when an enabled canvas group above or on the graphic does not block rays.</summary>
    public readonly bool blocksRaycasts;

    public CanvasElement(Graphic graphic, UIRect rect, Vector2 scale, float alpha, bool groupsInteractable, bool blocksRaycasts)
    {
        this.graphic = graphic;
        this.rect = rect;
        this.scale = scale;
        this.alpha = alpha;
        this.groupsInteractable = groupsInteractable;
        this.blocksRaycasts = blocksRaycasts;
    }

    /// <summary>True when a pointer at this canvas point would stop on this graphic.</summary>
    public bool IsHitBy(Vector2 canvasPoint) => graphic.raycastTarget && blocksRaycasts && rect.Contains(canvasPoint);
}
