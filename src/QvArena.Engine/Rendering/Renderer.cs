using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>The base of components that draw their object: a material and world-space bounds.</summary>
public abstract class Renderer : Behaviour
{
    Material? shared;
    [NonSerialized] Material? owned;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            owned = null;
        }
    }

    /// <summary>This renderer's own material: on first read a shared one is copied, so changing it changes this renderer only.</summary>
    public Material material
    {
        get
        {
            if (owned is not null && ReferenceEquals(owned, shared))
                return owned;
            owned = shared is null ? new Material(Shader.DefaultLit) : new Material(shared) { name = shared.name + " (Instance)" };
            shared = owned;
            return owned;
        }
        set
        {
            shared = value;
            owned = value;
        }
    }

    /// <summary>The axis-aligned box around what is drawn, in world space.</summary>
    public abstract Bounds bounds { get; }
}
