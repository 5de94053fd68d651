namespace QvArena.Engine.UI;

/// <summary>The weight of a text; the desktop host draws bold by doubling the strokes.</summary>
public enum FontStyle
{
    Normal,
    Bold,
}
