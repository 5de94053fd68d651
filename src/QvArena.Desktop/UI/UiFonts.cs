using Raylib_cs;

namespace QvArena.Desktop.UI;

/// <summary>The faces the canvases' texts are drawn in: a TrueType face when the system has one, else Raylib's built-in font, both mipmapped.</summary>
/// <remarks>
/// Glyphs are rasterised once, large, and drawn smaller through trilinear filtering, so a label stays readable from
/// a wrist panel to the far HUD; drawing a small bitmap font bigger, or a big one smaller without mipmaps, is what
/// turned "HEALTH" into "VEALTH". Loaded on first use, inside the window's GL context.
/// </remarks>
internal static class UiFonts
{
    /// <summary>Environment variable naming a TrueType file to use instead, or "builtin" for Raylib's own font.</summary>
    public const string FontVariable = "QV_UI_FONT";

    const int TrueTypeSize = 64;
    const int BuiltInScale = 4;

    // Debian's fonts-dejavu-core, and where other systems put the same files.
    static readonly string[] RegularFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    static readonly string[] BoldFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    /// <summary>A loaded face and how to space it.</summary>
    public struct Face
    {
        public Font font;

        /// <summary>Extra space between glyphs, as a fraction of the size: the built-in font has none of its own.</summary>
        public float spacing;

        /// <summary>True when bold text must be drawn twice, a little apart, because no bold face was found.</summary>
        public bool fakeBold;
    }

    static Face regular;
    static Face bold;
    static bool loaded;
    static bool boldIsRegular;

    /// <summary>The face for a style, loading both on first use.</summary>
    public static Face For(bool isBold)
    {
        if (!loaded)
            Load();
        return isBold ? bold : regular;
    }

    static void Load()
    {
        loaded = true;
        string? chosen = Environment.GetEnvironmentVariable(FontVariable);
        bool builtInOnly = string.Equals(chosen, "builtin", StringComparison.OrdinalIgnoreCase);
        string? regularFile = builtInOnly ? null : !string.IsNullOrEmpty(chosen) ? chosen : FirstExisting(RegularFiles);
        if (regularFile is not null && TryLoadTrueType(regularFile, out Font face))
        {
            regular = new Face { font = face };
            string? boldFile = string.IsNullOrEmpty(chosen) ? FirstExisting(BoldFiles) : null;
            if (boldFile is not null && TryLoadTrueType(boldFile, out Font heavy))
            {
                bold = new Face { font = heavy };
            }
            else
            {
                bold = new Face { font = face, fakeBold = true };
                boldIsRegular = true;
            }
            return;
        }
        regular = new Face { font = ScaledBuiltIn(), spacing = 0.1f };
        bold = regular;
        bold.fakeBold = true;
        boldIsRegular = true;
    }

    static string? FirstExisting(string[] files)
    {
        for (int i = 0; i < files.Length; i++)
        {
            if (File.Exists(files[i]))
                return files[i];
        }
        return null;
    }

    static bool TryLoadTrueType(string file, out Font font)
    {
        font = default;
        if (!File.Exists(file))
            return false;
        int[] codepoints = Codepoints();
        font = Raylib.LoadFontEx(file, TrueTypeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    // Printable ASCII and Latin-1, and the few typographic marks and arrows the game's texts use.
    static int[] Codepoints()
    {
        var list = new List<int>(200);
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    // The built-in font is 10 px tall; blown up with hard edges and then mipmapped it keeps its shapes at every size.
    static unsafe Font ScaledBuiltIn()
    {
        Font source = Raylib.GetFontDefault();
        Image atlas = Raylib.LoadImageFromTexture(source.Texture);
        Raylib.ImageResizeNN(ref atlas, atlas.Width * BuiltInScale, atlas.Height * BuiltInScale);
        Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        Font font = source;
        font.Texture = texture;
        font.BaseSize = source.BaseSize * BuiltInScale;
        font.GlyphPadding = source.GlyphPadding * BuiltInScale;
        int count = source.GlyphCount;
        font.Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        font.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < count; i++)
        {
            Rectangle r = source.Recs[i];
            font.Recs[i] = new Rectangle(r.X * BuiltInScale, r.Y * BuiltInScale, r.Width * BuiltInScale, r.Height * BuiltInScale);
            GlyphInfo g = source.Glyphs[i];
            // The glyph images stay with the built-in font, which frees them itself.
            font.Glyphs[i] = new GlyphInfo
            {
                Value = g.Value,
                OffsetX = g.OffsetX * BuiltInScale,
                OffsetY = g.OffsetY * BuiltInScale,
                AdvanceX = g.AdvanceX * BuiltInScale,
            };
        }
        return font;
    }

    /// <summary>Frees the faces; call once before the window closes.</summary>
    public static void Unload()
    {
        if (!loaded)
            return;
        if (!boldIsRegular)
            Raylib.UnloadFont(bold.font);
        Raylib.UnloadFont(regular.font);
        regular = default;
        bold = default;
        loaded = false;
        boldIsRegular = false;
    }
}
