using QvArena.Engine.Diagnostics;
using Raylib_cs;
using EngineRenderTexture = QvArena.Engine.Rendering.RenderTexture;
using EngineTexture = QvArena.Engine.Rendering.Texture;
using EngineTexture2D = QvArena.Engine.Rendering.Texture2D;

namespace QvArena.Desktop.Rendering;

/// <summary>GPU copies of engine textures and the render targets of cameras, kept in step with their versions.</summary>
/// <remarks>
/// Engine pixels and GL textures both start at the bottom row, as do the rows a render target is drawn into,
/// so neither needs flipping for the engine's uv convention.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    const int UnusedFrames = 600;

    sealed class Entry
    {
        public Texture2D texture;
        public RenderTexture2D target;
        public bool isTarget;
        public bool loaded;
        public int version;
        public int width;
        public int height;
        public int lastUsedFrame;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> doomed = new();

    /// <summary>The Raylib texture to sample for an engine texture (a render target's colour for a render texture).</summary>
    public bool TryGetTexture(EngineTexture source, int frame, out Texture2D texture)
    {
        Entry entry = Refresh(source, frame);
        texture = entry.isTarget ? entry.target.Texture : entry.texture;
        return entry.loaded;
    }

    /// <summary>The Raylib render target for an engine render texture, made or remade to its size.</summary>
    public bool TryGetTarget(EngineRenderTexture source, int frame, out RenderTexture2D target)
    {
        Entry entry = Refresh(source, frame);
        target = entry.target;
        return entry.loaded;
    }

    Entry Refresh(EngineTexture source, int frame)
    {
        if (!entries.TryGetValue(source, out Entry? entry))
        {
            entry = new Entry { version = int.MinValue, isTarget = source is EngineRenderTexture };
            entries.Add(source, entry);
        }
        entry.lastUsedFrame = frame;
        if (entry.version == source.version)
            return entry;
        entry.version = source.version;
        if (source is EngineTexture2D pixels)
            UploadPixels(entry, pixels);
        else if (!entry.loaded || entry.width != source.width || entry.height != source.height)
            MakeTarget(entry, source.width, source.height);
        return entry;
    }

    static unsafe void UploadPixels(Entry entry, EngineTexture2D source)
    {
        ReadOnlySpan<byte> data = source.rawData;
        if (entry.loaded && entry.width == source.width && entry.height == source.height)
        {
            Raylib.UpdateTexture(entry.texture, data);
            return;
        }
        Free(entry);
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.texture = Raylib.LoadTextureFromImage(image);
        }
        entry.loaded = entry.texture.Id != 0;
        if (!entry.loaded)
            Log.Warning("Texture '" + source.name + "' could not be uploaded.");
        else
            Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
        entry.width = source.width;
        entry.height = source.height;
    }

    static void MakeTarget(Entry entry, int width, int height)
    {
        Free(entry);
        entry.target = Raylib.LoadRenderTexture(width, height);
        entry.loaded = entry.target.Id != 0;
        if (entry.loaded)
            Raylib.SetTextureFilter(entry.target.Texture, TextureFilter.Bilinear);
        entry.width = width;
        entry.height = height;
    }

    /// <summary>Frees the textures that were destroyed or not used for a while.</summary>
    public void Sweep(int frame)
    {
        doomed.Clear();
        foreach (KeyValuePair<EngineTexture, Entry> pair in entries)
        {
            if (!pair.Key.IsAlive || frame - pair.Value.lastUsedFrame > UnusedFrames)
                doomed.Add(pair.Key);
        }
        for (int i = 0; i < doomed.Count; i++)
        {
            Free(entries[doomed[i]]);
            entries.Remove(doomed[i]);
        }
        doomed.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in entries.Values)
            Free(entry);
        entries.Clear();
    }

    static void Free(Entry entry)
    {
        if (!entry.loaded)
            return;
        if (entry.isTarget)
            Raylib.UnloadRenderTexture(entry.target);
        else
            Raylib.UnloadTexture(entry.texture);
        entry.loaded = false;
    }
}
