using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.Rendering;

/// <summary>A texture made from pixels in code: RGBA bytes, row 0 at the bottom.</summary>
/// <remarks>Pixel writes change only the copy here; <see cref="Apply"/> publishes them to the drawing backend.</remarks>
public sealed class Texture2D : Texture
{
    byte[] pixels;

    /// <summary>A texture of that size, opaque white.</summary>
    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        name = "Texture2D";
        pixels = new byte[this.width * this.height * 4];
        Array.Fill(pixels, (byte)255);
        version = 1;
    }

    /// <summary>The pixels as RGBA bytes, rows from the bottom up, as last set (applied or not).</summary>
    public ReadOnlySpan<byte> rawData => pixels;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>The colour at a pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color) => Write(Index(x, y), color);

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces every pixel; the array must hold width times height colours.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (!CheckLength(colors.Length))
            return;
        for (int i = 0; i < colors.Length; i++)
            Write(i * 4, colors[i]);
    }

    /// <summary>Replaces every pixel; the array must hold width times height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        if (!CheckLength(colors.Length))
            return;
        for (int i = 0; i < colors.Length; i++)
            Write(i * 4, colors[i]);
    }

    /// <summary>Replaces the pixels with raw RGBA bytes (4 per pixel, rows from the bottom).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        if (data.Length != pixels.Length)
        {
            Log.Error("Texture '" + name + "': raw data of " + data.Length + " bytes, expected " + pixels.Length + ".");
            return;
        }
        Buffer.BlockCopy(data, 0, pixels, 0, data.Length);
    }

    /// <summary>Publishes the pixel changes made since the last call.</summary>
    public void Apply() => version++;

    bool CheckLength(int count)
    {
        if (count == width * height)
            return true;
        Log.Error("Texture '" + name + "': " + count + " pixels given, expected " + width * height + ".");
        return false;
    }

    int Index(int x, int y) => (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;

    void Write(int i, Color32 c)
    {
        pixels[i] = c.r;
        pixels[i + 1] = c.g;
        pixels[i + 2] = c.b;
        pixels[i + 3] = c.a;
    }
}
