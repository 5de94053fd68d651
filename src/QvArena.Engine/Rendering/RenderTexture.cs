namespace QvArena.Engine.Rendering;

/// <summary>An image that a camera draws into (see <see cref="Camera.targetTexture"/>) and that materials can show.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        name = "RenderTexture";
        version = 1;
    }

    /// <summary>Bits of the depth buffer (0 for none); kept for callers, the backend always gives one.</summary>
    public int depth { get; }

    /// <summary>Changes the size; the backend makes a new target on its next frame.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
        version++;
    }

    /// <summary>Present for callers written against an engine that allocates targets on demand; the backend does that itself.</summary>
    public bool Create() => true;

    /// <summary>Present for the same callers; the backend frees the target when the texture is destroyed.</summary>
    public void Release()
    {
    }
}
