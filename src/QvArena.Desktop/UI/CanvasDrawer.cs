using System.Numerics;
using System.Text;
using QvArena.Desktop.Rendering;
using QvArena.Engine.Core;
using QvArena.Engine.UI;
using Raylib_cs;
using EngineColor = QvArena.Engine.Rendering.Color;
using Image = QvArena.Engine.UI.Image;
using EngineTexture = QvArena.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace QvArena.Desktop.UI;

/// <summary>Draws the engine's canvases in the window and feeds the mouse to the UI pointer system.</summary>
/// <remarks>
/// Per frame, in this order:
/// <list type="number">
/// <item><see cref="UpdatePointer"/>, before World.Tick, so the frame's input slot sees this frame's mouse;</item>
/// <item><see cref="PrepareWorldCanvases"/>, outside 3D mode: each world canvas is drawn into its own render texture;</item>
/// <item><see cref="DrawWorldCanvases"/>, inside 3D mode after the scene: those textures as quads at the canvases' poses;</item>
/// <item><see cref="DrawScreenCanvases"/>, after the 3D pass: screen canvases over everything.</item>
/// </list>
/// Canvas pixels have y up from the lower-left corner; Raylib's 2D drawing has y down from the top, so every
/// rectangle is flipped against the target's height. A render texture stores its rows bottom-up, which makes
/// its texture coordinates equal to canvas pixels over canvas size: no flip is needed when it is put on a quad.
/// Engine textures also store rows bottom-up, so they are drawn with a negative source height.
/// </remarks>
public static class CanvasDrawer
{
    const int GlOne = 1;
    const int GlSrcAlpha = 0x0302;
    const int GlOneMinusSrcAlpha = 0x0303;
    const int GlFuncAdd = 0x8006;
    const int MaxCanvasPixels = 4096;
    const int SectorSegments = 48;

    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> worldCanvases = new();
    static readonly List<float> worldDistances = new();
    static readonly List<CanvasElement> elements = new();
    static readonly Dictionary<EngineTexture, CachedTexture> textures = new();
    static readonly Dictionary<Canvas, RenderTexture2D> targets = new();
    static readonly List<EngineTexture> deadTextures = new();
    static readonly List<Canvas> deadTargets = new();
    static byte[] utf8 = new byte[256];

    struct CachedTexture
    {
        public RlTexture texture;
        public int version;
    }

    /// <summary>Feeds the mouse (position with y flipped to point up, left button) and the window size to the UI; call before World.Tick.</summary>
    public static void UpdatePointer()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        UIPointerSystem.ScreenSize = new Vector2(width, height);
        Vector2 mouse = Raylib.GetMousePosition();
        UIPointerSystem.SetScreenPointer(new Vector2(mouse.X, height - mouse.Y), QvArena.Desktop.Input.RaylibStandInInput.leftButtonDown);
    }

    /// <summary>Draws every enabled screen canvas over the frame, lowest sorting order first; call after the 3D pass.</summary>
    public static void DrawScreenCanvases(int width, int height)
    {
        UIPointerSystem.ScreenSize = new Vector2(width, height);
        Canvas.GetScreenCanvases(canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].CollectElements(elements);
            DrawElements(elements, height);
        }
        SweepTextures();
    }

    /// <summary>Renders each enabled world canvas into its cached render texture; call outside 3D mode, before <see cref="DrawWorldCanvases"/>.</summary>
    public static void PrepareWorldCanvases()
    {
        Canvas.GetWorldCanvases(worldCanvases);
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas canvas = worldCanvases[i];
            Vector2 size = canvas.pixelSize;
            int w = Math.Clamp((int)MathF.Round(size.X), 1, MaxCanvasPixels);
            int h = Math.Clamp((int)MathF.Round(size.Y), 1, MaxCanvasPixels);
            RenderTexture2D target = TargetFor(canvas, w, h);

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Plain alpha blending would square the alpha of a translucent first layer on the clear target;
            // blending alpha with (1, 1 - srcAlpha) keeps it right, so the quad can use ordinary blending.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            canvas.CollectElements(elements);
            DrawElements(elements, h);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        SweepTargets();
    }

    /// <summary>Draws the world canvases prepared this frame on layers the camera draws, as textured quads, farthest first; call inside BeginMode3D after the scene.</summary>
    public static void DrawWorldCanvases(Camera3D camera, int cullingMask)
    {
        SortFarthestFirst(camera.Position);
        Rlgl.DrawRenderBatchActive();
        // Panels are seen from both sides, and their transparent parts must not hide what is drawn after them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas canvas = worldCanvases[i];
            if (!canvas.isActiveAndEnabled || (cullingMask & (1 << canvas.gameObject.layer)) == 0
                || !targets.TryGetValue(canvas, out RenderTexture2D target))
                continue;
            Vector2 size = canvas.pixelSize;
            Vector3 a = RaylibSpace.ToRaylib(canvas.PixelToWorld(Vector2.Zero));
            Vector3 b = RaylibSpace.ToRaylib(canvas.PixelToWorld(new Vector2(size.X, 0f)));
            Vector3 c = RaylibSpace.ToRaylib(canvas.PixelToWorld(size));
            Vector3 d = RaylibSpace.ToRaylib(canvas.PixelToWorld(new Vector2(0f, size.Y)));

            Rlgl.SetTexture(target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees every texture and render target; call once before the window closes.</summary>
    public static void Shutdown()
    {
        foreach (KeyValuePair<EngineTexture, CachedTexture> pair in textures)
            Raylib.UnloadTexture(pair.Value.texture);
        textures.Clear();
        foreach (KeyValuePair<Canvas, RenderTexture2D> pair in targets)
            Raylib.UnloadRenderTexture(pair.Value);
        targets.Clear();
    }

    static void SortFarthestFirst(Vector3 eye)
    {
        worldDistances.Clear();
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas canvas = worldCanvases[i];
            float distance = canvas.IsAlive ? Vector3.DistanceSquared(RaylibSpace.ToRaylib(canvas.transform.position), eye) : 0f;
            // Insertion sort: a handful of panels, and no comparer to allocate.
            int at = i;
            while (at > 0 && worldDistances[at - 1] < distance)
                at--;
            worldDistances.Insert(at, distance);
            worldCanvases.RemoveAt(i);
            worldCanvases.Insert(at, canvas);
        }
    }

    static RenderTexture2D TargetFor(Canvas canvas, int w, int h)
    {
        if (targets.TryGetValue(canvas, out RenderTexture2D existing))
        {
            if (existing.Texture.Width == w && existing.Texture.Height == h)
                return existing;
            Raylib.UnloadRenderTexture(existing);
        }
        RenderTexture2D created = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(created.Texture, TextureFilter.Bilinear);
        targets[canvas] = created;
        return created;
    }

    static void SweepTargets()
    {
        deadTargets.Clear();
        foreach (KeyValuePair<Canvas, RenderTexture2D> pair in targets)
        {
            if (!pair.Key.IsAlive)
                deadTargets.Add(pair.Key);
        }
        for (int i = 0; i < deadTargets.Count; i++)
        {
            Raylib.UnloadRenderTexture(targets[deadTargets[i]]);
            targets.Remove(deadTargets[i]);
        }
    }

    static void SweepTextures()
    {
        deadTextures.Clear();
        foreach (KeyValuePair<EngineTexture, CachedTexture> pair in textures)
        {
            if (!pair.Key.IsAlive)
                deadTextures.Add(pair.Key);
        }
        for (int i = 0; i < deadTextures.Count; i++)
        {
            Raylib.UnloadTexture(textures[deadTextures[i]].texture);
            textures.Remove(deadTextures[i]);
        }
    }

    // ---- 2D elements ----

    static void DrawElements(List<CanvasElement> list, int targetHeight)
    {
        for (int i = 0; i < list.Count; i++)
        {
            CanvasElement e = list[i];
            EngineColor color = TintFor(e);
            if (color.a <= 0f)
                continue;
            // Canvas y runs up from the bottom; Raylib's runs down from the top.
            var dest = new Rectangle(e.rect.x, targetHeight - e.rect.yMax, e.rect.width, e.rect.height);
            switch (e.graphic)
            {
                case Image image:
                    DrawImage(image, dest, RaylibSpace.ToRaylib(color));
                    break;
                case Text text:
                    DrawText(text, dest, e.scale.Y, RaylibSpace.ToRaylib(color));
                    break;
            }
        }
    }

    static EngineColor TintFor(in CanvasElement e)
    {
        EngineColor c = e.graphic.color;
        c.a *= e.alpha;
        return ControlTint.Apply(e.graphic, c, e.groupsInteractable);
    }

    static void DrawImage(Image image, Rectangle dest, RlColor color)
    {
        RlTexture? texture = EngineObject.Exists(image.sprite) ? TextureFor(image.sprite!) : null;
        if (texture is { } tex && image.preserveAspect)
            dest = FitAspect(dest, (float)tex.Width / tex.Height);

        // The drawn part of the image, as fractions with v up, and the matching part of the destination.
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (image.type == ImageType.Filled)
        {
            float fill = image.fillAmount;
            if (fill <= 0f)
                return;
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal:
                    if (image.fillOrigin == 1) u0 = 1f - fill; else u1 = fill;
                    break;
                case FillMethod.Vertical:
                    if (image.fillOrigin == 1) v0 = 1f - fill; else v1 = fill;
                    break;
                default:
                    DrawPie(image, dest, fill, color);
                    return;
            }
        }
        var part = new Rectangle(
            dest.X + dest.Width * u0,
            dest.Y + dest.Height * (1f - v1),
            dest.Width * (u1 - u0),
            dest.Height * (v1 - v0));

        if (texture is { } t)
        {
            var source = new Rectangle(t.Width * u0, t.Height * v0, t.Width * (u1 - u0), -t.Height * (v1 - v0));
            Raylib.DrawTexturePro(t, source, part, Vector2.Zero, 0f, color);
        }
        else
        {
            Raylib.DrawRectangleRec(part, color);
        }
    }

    static void DrawPie(Image image, Rectangle dest, float fill, RlColor color)
    {
        // Raylib's angles turn clockwise on screen from +x; origins 0..3 are bottom, right, top, left.
        float origin = image.fillOrigin switch
        {
            1 => 0f,
            2 => 270f,
            3 => 180f,
            _ => 90f,
        };
        float sweep = 360f * fill;
        float start = image.fillClockwise ? origin : origin - sweep;
        var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
        float radius = MathF.Min(dest.Width, dest.Height) * 0.5f;
        Raylib.DrawCircleSector(centre, radius, start, start + sweep, SectorSegments, color);
    }

    static Rectangle FitAspect(Rectangle dest, float aspect)
    {
        if (!(aspect > 0f) || dest.Height <= 0f)
            return dest;
        if (dest.Width / dest.Height > aspect)
        {
            float w = dest.Height * aspect;
            return new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y, w, dest.Height);
        }
        float h = dest.Width / aspect;
        return new Rectangle(dest.X, dest.Y + (dest.Height - h) * 0.5f, dest.Width, h);
    }

    static unsafe RlTexture TextureFor(EngineTexture source)
    {
        if (textures.TryGetValue(source, out CachedTexture cached))
        {
            if (cached.version == source.version)
                return cached.texture;
            if (cached.texture.Width == source.width && cached.texture.Height == source.height)
            {
                Raylib.UpdateTexture(cached.texture, source.rawData);
                textures[source] = new CachedTexture { texture = cached.texture, version = source.version };
                return cached.texture;
            }
            Raylib.UnloadTexture(cached.texture);
        }
        RlTexture created;
        fixed (byte* pixels = source.rawData)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            created = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
        textures[source] = new CachedTexture { texture = created, version = source.version };
        return created;
    }

    static unsafe void DrawText(Text text, Rectangle dest, float scale, RlColor color)
    {
        ReadOnlySpan<char> s = text.chars;
        if (s.Length == 0)
            return;
        int needed = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (utf8.Length < needed)
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(s, utf8);
        utf8[length] = 0;

        float size = MathF.Max(1f, text.fontSize * MathF.Abs(scale));
        // Raylib's own DrawText spaces glyphs by a tenth of the size; matching it keeps texts looking the same.
        float spacing = size / 10f;
        Font font = Raylib.GetFontDefault();
        fixed (byte* p = utf8)
        {
            var chars = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(font, chars, size, spacing);
            int column = (int)text.alignment % 3;
            int row = (int)text.alignment / 3;
            float x = column switch
            {
                0 => dest.X,
                1 => dest.X + (dest.Width - extent.X) * 0.5f,
                _ => dest.X + dest.Width - extent.X,
            };
            float y = row switch
            {
                0 => dest.Y,
                1 => dest.Y + (dest.Height - extent.Y) * 0.5f,
                _ => dest.Y + dest.Height - extent.Y,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            Raylib.DrawTextEx(font, chars, at, size, spacing, color);
            if (text.fontStyle == FontStyle.Bold)
                Raylib.DrawTextEx(font, chars, at + new Vector2(MathF.Max(1f, size / 24f), 0f), size, spacing, color);
        }
    }
}
