using System.Globalization;

namespace QvArena.Engine.UI;

/// <summary>A line (or lines, split at '\n') of text drawn in one size and colour, aligned inside its rectangle.</summary>
/// <remarks>
/// Pointers stop on a text by default, and a click on a button's label reaches the button above it.
/// Texts that change often (a clock, a score) can be written with <see cref="SetText"/> or
/// <see cref="SetNumber"/>, which fill a reused buffer instead of making a string; <see cref="text"/> makes
/// the string only when someone reads it, and drawing reads <see cref="chars"/>.
/// </remarks>
public class Text : Graphic
{
    string? content = string.Empty;
    // Room for a name or a clock from the start, so that a text first written mid-play makes no buffer then.
    const int InitialBuffer = 32;
    [NonSerialized] char[] buffer = new char[InitialBuffer];
    [NonSerialized] int bufferLength;

    /// <summary>The characters shown; null reads as empty.</summary>
    public string text
    {
        get => content ??= new string(buffer, 0, bufferLength);
        set => content = value ?? string.Empty;
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> chars => content is not null ? content.AsSpan() : buffer.AsSpan(0, bufferLength);

    /// <summary>Shows these characters, copied into a buffer the text keeps.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (buffer.Length < value.Length)
            buffer = new char[Math.Max(value.Length, buffer.Length * 2)];
        value.CopyTo(buffer);
        bufferLength = value.Length;
        content = null;
    }

    /// <summary>Shows a whole number in the invariant culture.</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        SetText(digits[..written]);
    }

    /// <summary>The height of a line in canvas pixels.</summary>
    public int fontSize = 14;

    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Normal or bold.</summary>
    public FontStyle fontStyle = FontStyle.Normal;
}
