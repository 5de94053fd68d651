using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.UI;

/// <summary>The base of everything a canvas draws: a colour, and whether pointers stop on it.</summary>
/// <remarks>A graphic is drawn and hit only while it is enabled on an object active in the hierarchy.</remarks>
public abstract class Graphic : Behaviour
{
    /// <summary>The tint (with alpha) the graphic is drawn in.</summary>
    public Color color = Color.white;

    /// <summary>When false, pointers pass through this graphic to whatever lies below it.</summary>
    public bool raycastTarget = true;

    [NonSerialized] RectTransform? cachedRect;

    /// <summary>This graphic's RectTransform, added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (cachedRect is null || !cachedRect.IsAlive)
                cachedRect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return cachedRect;
        }
    }

    /// <summary>The root canvas this graphic is drawn on, or null outside any canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null)
                    found = c;
            }
            return found;
        }
    }
}
