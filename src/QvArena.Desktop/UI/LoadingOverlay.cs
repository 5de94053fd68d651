using System.Numerics;
using QvArena.Engine.Scenes;
using Raylib_cs;

namespace QvArena.Desktop.UI;

/// <summary>A "Loading" line over the picture while a scene loads.</summary>
/// <remarks>
/// A load asked for during a frame is built after that frame is shown, so the line drawn over it stays in the window,
/// over the last picture of the old scene, for as long as the build takes; the new scene's first frame replaces it.
/// </remarks>
internal static class LoadingOverlay
{
    const float FontSize = 34f;
    const float BandHeight = 64f;
    const float BandWidth = 300f;
    const float BottomMargin = 60f;

    static readonly Color Band = new(8, 10, 16, 230);
    static readonly Color Words = new(240, 240, 245, 255);
    static readonly Color Start = new(20, 24, 34, 255);
    static readonly byte[] line = "Loading...\0"u8.ToArray();

    /// <summary>Draws the line while <see cref="SceneManager.IsLoading"/> holds; call inside the frame's drawing, over everything else.</summary>
    public static void Draw(int width, int height)
    {
        if (SceneManager.IsLoading)
            DrawLine(width, height);
    }

    /// <summary>Shows the line alone in the window, for the first scene, which is built before there is any picture.</summary>
    public static void ShowAlone()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Start);
        DrawLine(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
    }

    static unsafe void DrawLine(int width, int height)
    {
        var band = new Rectangle((width - BandWidth) * 0.5f, height - BottomMargin - BandHeight, BandWidth, BandHeight);
        Raylib.DrawRectangleRec(band, Band);
        UiFonts.Face face = UiFonts.For(true);
        float spacing = FontSize * face.spacing;
        fixed (byte* p = line)
        {
            var chars = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(face.font, chars, FontSize, spacing);
            var at = new Vector2(MathF.Round(band.X + (band.Width - extent.X) * 0.5f), MathF.Round(band.Y + (band.Height - extent.Y) * 0.5f));
            Raylib.DrawTextEx(face.font, chars, at, FontSize, spacing, Words);
            if (face.fakeBold)
                Raylib.DrawTextEx(face.font, chars, at + new Vector2(1f, 0f), FontSize, spacing, Words);
        }
    }
}
