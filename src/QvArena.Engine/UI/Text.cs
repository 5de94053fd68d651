namespace QvArena.Engine.UI;

/// <summary>A line (or lines, split at '\n') of text drawn in one size and colour, aligned inside its rectangle.</summary>
/// <remarks>Pointers stop on a text by default, and a click on a button's label reaches the button above it.</remarks>
public class Text : Graphic
{
    string content = string.Empty;

    /// <summary>The characters shown; null reads as empty.</summary>
    public string text
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    /// <summary>The height of a line in canvas pixels.</summary>
    public int fontSize = 14;

    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Normal or bold.</summary>
    public FontStyle fontStyle = FontStyle.Normal;
}
