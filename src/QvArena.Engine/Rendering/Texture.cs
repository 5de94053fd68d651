using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>The base of images that materials sample: pixel textures and render targets.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Width in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>Bumped whenever the pixels or the size change, so that a drawing backend knows when to upload again.</summary>
    public int version { get; protected set; }
}
