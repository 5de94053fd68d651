using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.UI;

/// <summary>The base of controls that pointers hover, press and click: buttons, toggles and sliders.</summary>
/// <remarks>
/// A pointer that stops on any graphic of the control's object or of its children reaches the nearest enabled
/// selectable at or above that graphic. The control reacts only while <see cref="IsInteractable"/> holds.
/// </remarks>
public abstract class Selectable : Behaviour
{
    /// <summary>When false the control ignores pointers and is drawn dimmed.</summary>
    public bool interactable = true;

    /// <summary>The graphic tinted by hover and press; the graphic on the control's own object when left unset.</summary>
    public Graphic? targetGraphic;

    [NonSerialized] internal int hoverCount;
    [NonSerialized] internal int pressCount;
    [NonSerialized] RectTransform? cachedRect;

    /// <summary>True while at least one pointer hovers the control and it is interactable.</summary>
    public bool isHighlighted => hoverCount > 0 && IsInteractable();

    /// <summary>True while a pointer that pressed on the control still holds its button.</summary>
    public bool isPressed => pressCount > 0;

    /// <summary>This control's RectTransform, added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (cachedRect is null || !cachedRect.IsAlive)
                cachedRect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return cachedRect;
        }
    }

    /// <summary>Interactable, enabled on an active object, and not locked by any enabled canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled)
            return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable)
                return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        hoverCount = 0;
        pressCount = 0;
    }

    /// <summary>A pointer pressed its button over the control; the point is in the control's canvas pixels.</summary>
    internal virtual void PointerDown(Vector2 canvasPoint) { }

    /// <summary>A pointer that pressed on the control moved while holding; the point may lie outside the control.</summary>
    internal virtual void PointerDrag(Vector2 canvasPoint) { }

    /// <summary>A pointer released its button over the control it had pressed on.</summary>
    internal virtual void PointerClick() { }
}
