using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.UI;

/// <summary>How a control's hover, press and lock show on the graphic it tints, for whichever renderer draws the canvas.</summary>
public static class ControlTint
{
    const float DimmedShade = 0.78f;
    const float DimmedAlpha = 0.5f;
    const float PressedShade = 0.8f;
    const float HighlightTowardWhite = 0.3f;

    /// <summary>The control that tints this graphic: the nearest selectable at or above it whose target graphic it is, or null.</summary>
    public static Selectable? ControlOf(Graphic graphic)
    {
        // A toggle tints its box, a child, while its own row and the checkmark keep their colours;
        // a button's caption sits under the button but is not its target, so it stays as it is.
        for (Transform? t = graphic.transform; t is not null; t = t.parent)
        {
            Selectable? control = t.gameObject.GetComponent<Selectable>();
            if (control is null)
                continue;
            if (control.targetGraphic == graphic || (control.targetGraphic is null && t == graphic.transform))
                return control;
        }
        return null;
    }

    /// <summary>The colour to draw a graphic in: its own colour, dimmed, darkened or lightened by the state of the control that tints it.</summary>
    public static Color Apply(Graphic graphic, Color color, bool groupsInteractable)
    {
        Selectable? control = ControlOf(graphic);
        if (control is null)
            return color;
        if (!control.interactable || !control.isActiveAndEnabled || !groupsInteractable)
            return new Color(color.r * DimmedShade, color.g * DimmedShade, color.b * DimmedShade, color.a * DimmedAlpha);
        if (control.isPressed)
            return new Color(color.r * PressedShade, color.g * PressedShade, color.b * PressedShade, color.a);
        if (control.isHighlighted)
        {
            float k = HighlightTowardWhite;
            return new Color(color.r + (1f - color.r) * k, color.g + (1f - color.g) * k, color.b + (1f - color.b) * k, color.a);
        }
        return color;
    }
}
