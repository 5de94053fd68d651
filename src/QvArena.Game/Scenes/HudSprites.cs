using QvArena.Engine.Rendering;

namespace QvArena.Game.Scenes;

/// <summary>The HUD's popup pictures, painted from pixels: a gold star for a combo and an orange shock ring for a blast.</summary>
internal static class HudSprites
{
    const int Size = 128;

    public static Texture2D ComboStar()
    {
        var pixels = new Color32[Size * Size];
        var gold = new Color(1f, 0.82f, 0.2f, 1f);
        var edge = new Color(1f, 0.55f, 0.1f, 1f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Vector2 p = Centred(x, y);
                float r = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                // A five-pointed star: the outline's radius swings between the points and the notches.
                float outline = 0.55f + 0.35f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * angle + MathF.PI / 2f)), 3f);
                Color c = r < outline - 0.08f ? gold : r < outline ? edge : Color.clear;
                pixels[y * Size + x] = c;
            }
        }
        return Texture("Combo Sprite", pixels);
    }

    public static Texture2D BlastRing()
    {
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = Centred(x, y).Length();
                // A bright core fading through orange to a red rim, with a gap before the outer shock ring.
                Color c;
                if (r < 0.45f)
                    c = Color.Lerp(new Color(1f, 1f, 0.75f, 1f), new Color(1f, 0.45f, 0.05f, 1f), r / 0.45f);
                else if (r < 0.6f)
                    c = new Color(0.9f, 0.15f, 0.05f, 1f - (r - 0.45f) / 0.15f);
                else if (r > 0.78f && r < 0.92f)
                    c = new Color(1f, 0.6f, 0.1f, 0.9f);
                else
                    c = Color.clear;
                pixels[y * Size + x] = c;
            }
        }
        return Texture("Blast Sprite", pixels);
    }

    // Pixel centres in -1..1, y up.
    static Vector2 Centred(int x, int y) => new((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);

    static Texture2D Texture(string name, Color32[] pixels)
    {
        var texture = new Texture2D(Size, Size) { name = name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
