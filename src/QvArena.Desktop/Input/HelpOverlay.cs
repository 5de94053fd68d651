using System.Text;
using QvArena.Engine.XR;
using QvArena.Desktop.UI;
using Raylib_cs;

namespace QvArena.Desktop.Input;

/// <summary>Draws the stand-in's key map and what the keys do in the game on translucent panels (F1 toggles them) and, always,
/// a line saying what the mouse moves and one haptic bar per hand.</summary>
/// <remarks>Every text is encoded once, so a frame of the overlay allocates nothing.</remarks>
public static class HelpOverlay
{
    const int FontSize = 14;
    const int LineHeight = 17;
    const int Padding = 10;
    const int KeyColumn = 110;
    const int ColumnWidth = 470;
    const int GameKeyColumn = 130;
    const int GameColumnWidth = 520;
    const int BarWidth = 120;
    const int BarHeight = 10;

    static readonly Color Panel = new(0, 0, 0, 175);
    static readonly Color KeyColour = new(255, 210, 90, 255);
    static readonly Color TextColour = new(235, 235, 235, 255);
    static readonly Color BarBack = new(0, 0, 0, 140);
    static readonly Color BarFill = new(255, 140, 40, 255);

    static readonly byte[][] keyNames = Encode(static e => e.keyName);
    static readonly byte[][] descriptions = Encode(static e => e.description);
    static readonly byte[] title = Utf8("Desktop stand-in controls (F1 hides)");
    static readonly byte[] gameTitle = Utf8("In the game");
    static readonly byte[][] gameKeys = EncodeRows(static r => r.keys);
    static readonly byte[][] gameMeanings = EncodeRows(static r => r.meaning);
    static readonly byte[] hint = Utf8("F1  controls");
    static readonly byte[] leftLabel = Utf8("L");
    static readonly byte[] rightLabel = Utf8("R");
    // Measured on first use, once the window and its font exist.
    static int[] modeWidths = null!;

    static readonly byte[][] modeLines =
    {
        Utf8("Mouse: turns the view while the right button is held  (T: move a hand, Tab: always look)"),
        Utf8("Mouse: moves the LEFT hand; left button trigger, right button grip, wheel in / out  (T: right hand)"),
        Utf8("Mouse: moves the RIGHT hand; left button trigger, right button grip, wheel in / out  (T: the view)"),
        Utf8("Mouse: always turns the view  (Tab: only while the right button is held, T: move a hand)"),
    };


    /// <summary>Draws the overlay over the finished scene; call after the scene, inside the frame's drawing.</summary>
    public static void Draw(int screenWidth, int screenHeight)
    {
        DesktopStandIn? rig = RaylibStandInInput.standIn;
        if (rig is null)
            return;
        modeWidths ??= MeasureModeLines();
        DrawHaptics(rig, screenWidth, screenHeight);
        // Which hand the mouse moves is easy to lose track of with T, so it is always in view, help or not.
        int modeIndex = Mode(rig);
        byte[] mode = modeLines[modeIndex];
        int modeY = screenHeight - Padding - BarHeight - LineHeight - 4;
        Raylib.DrawRectangle(Padding - 4, modeY - 3, modeWidths[modeIndex] + 8, LineHeight + 4, BarBack);
        Text(mode, Padding, modeY, FontSize, KeyColour);
        if (rig.helpVisible)
        {
            int right = DrawHelp(screenHeight);
            DrawGameWords(right + Padding);
            return;
        }
        Text(hint, Padding, Padding, FontSize, TextColour);
    }

    static int Mode(DesktopStandIn rig) => rig.mouseHand switch
    {
        StandInMouseHand.Left => 1,
        StandInMouseHand.Right => 2,
        _ => rig.alwaysLook ? 3 : 0,
    };

    static void DrawGameWords(int left)
    {
        int rows = gameKeys.Length;
        int height = (rows + 2) * LineHeight + 2 * Padding;
        Raylib.DrawRectangle(left, Padding, GameColumnWidth + 2 * Padding, height, Panel);
        int x = left + Padding;
        int y = 2 * Padding;
        Text(gameTitle, x, y, FontSize, KeyColour);
        int top = y + LineHeight + LineHeight / 2;
        for (int i = 0; i < rows; i++)
        {
            Text(gameKeys[i], x, top + i * LineHeight, FontSize, KeyColour);
            Text(gameMeanings[i], x + GameKeyColumn, top + i * LineHeight, FontSize, TextColour);
        }
    }

    static void DrawHaptics(DesktopStandIn rig, int screenWidth, int screenHeight)
    {
        int y = screenHeight - Padding - BarHeight;
        int leftX = screenWidth / 2 - BarWidth - 30;
        int rightX = screenWidth / 2 + 30;
        Bar(leftLabel, leftX, y, rig.leftHaptic.currentAmplitude);
        Bar(rightLabel, rightX, y, rig.rightHaptic.currentAmplitude);
    }

    static void Bar(byte[] label, int x, int y, float amplitude)
    {
        Text(label, x - 14, y - 2, FontSize, TextColour);
        Raylib.DrawRectangle(x, y, BarWidth, BarHeight, BarBack);
        int fill = (int)(Math.Clamp(amplitude, 0f, 1f) * BarWidth);
        if (fill > 0)
            Raylib.DrawRectangle(x, y, fill, BarHeight, BarFill);
    }

    // Returns the right edge of the panel.
    static int DrawHelp(int screenHeight)
    {
        int rows = keyNames.Length;
        // Rows beyond the window's height wrap into further columns.
        int rowsPerColumn = Math.Max(1, (screenHeight - 6 * Padding - 3 * LineHeight) / LineHeight);
        int columns = (rows + rowsPerColumn - 1) / rowsPerColumn;
        int shownRows = Math.Min(rows, rowsPerColumn);
        int width = columns * ColumnWidth + 2 * Padding;
        int height = (shownRows + 2) * LineHeight + 2 * Padding;
        Raylib.DrawRectangle(Padding, Padding, width, height, Panel);

        int x0 = 2 * Padding;
        int y0 = 2 * Padding;
        Text(title, x0, y0, FontSize, KeyColour);

        int top = y0 + LineHeight + LineHeight / 2;
        for (int i = 0; i < rows; i++)
        {
            int column = i / rowsPerColumn;
            int x = x0 + column * ColumnWidth;
            int y = top + (i % rowsPerColumn) * LineHeight;
            Text(keyNames[i], x, y, FontSize, KeyColour);
            Text(descriptions[i], x + KeyColumn, y, FontSize, TextColour);
        }
        return Padding + width;
    }

    // In the panels' face: Raylib's own 10 px font drawn at this size smears some letters ("X" read as "H").
    static unsafe void Text(byte[] utf8, int x, int y, int size, Color colour)
    {
        UiFonts.Face face = UiFonts.For(false);
        fixed (byte* p = utf8)
            Raylib.DrawTextEx(face.font, (sbyte*)p, new System.Numerics.Vector2(x, y), size, face.spacing * size, colour);
    }

    static byte[][] Encode(Func<DesktopKeyMapEntry, string> pick)
    {
        IReadOnlyList<DesktopKeyMapEntry> entries = DesktopKeyMap.entries;
        var lines = new byte[entries.Count][];
        for (int i = 0; i < entries.Count; i++)
            lines[i] = Utf8(pick(entries[i]));
        return lines;
    }

    static unsafe int[] MeasureModeLines()
    {
        var widths = new int[modeLines.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            fixed (byte* p = modeLines[i])
            {
                UiFonts.Face face = UiFonts.For(false);
                widths[i] = (int)MathF.Ceiling(Raylib.MeasureTextEx(face.font, (sbyte*)p, FontSize, face.spacing * FontSize).X);
            }
        }
        return widths;
    }

    static byte[][] EncodeRows(Func<(string keys, string meaning), string> pick)
    {
        var lines = new byte[GameKeyWords.rows.Length][];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = Utf8(pick(GameKeyWords.rows[i]));
        return lines;
    }

    // Raylib wants a zero-terminated string.
    static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }
}
