using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.UI;

/// <summary>Fades, locks or lets rays through a whole UI subtree: its own object and everything below it.</summary>
/// <remarks>Groups nest by multiplying alpha and and-ing the two flags; a disabled group has no effect.</remarks>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;

    /// <summary>Opacity multiplied into every graphic below, clamped to 0..1.</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Mathf.Clamp01(value);
    }

    /// <summary>When false, no selectable below reacts to pointers.</summary>
    public bool interactable = true;

    /// <summary>When false, pointers pass through every graphic below as if it were not there.</summary>
    public bool blocksRaycasts = true;
}
