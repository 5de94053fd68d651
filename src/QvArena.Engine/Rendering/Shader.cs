using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>A shading model known by name; the drawing backend maps each name to lit or unlit drawing.</summary>
public sealed class Shader : EngineObject
{
    /// <summary>The default for new materials and primitives.</summary>
    public const string DefaultLit = "Universal Render Pipeline/Lit";

    static readonly string[] knownNames =
    [
        DefaultLit,
        "Universal Render Pipeline/Simple Lit",
        "Universal Render Pipeline/Unlit",
        "Universal Render Pipeline/Particles/Unlit",
        "Standard",
        "Unlit/Color",
        "Unlit/Texture",
        "Unlit/Transparent",
        "Sprites/Default",
        "UI/Default",
    ];

    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    Shader(string shaderName)
    {
        name = shaderName;
        isLit = !(shaderName.Contains("Unlit", StringComparison.Ordinal)
            || shaderName.StartsWith("Sprites/", StringComparison.Ordinal)
            || shaderName.StartsWith("UI/", StringComparison.Ordinal));
        isTransparent = shaderName.Contains("Transparent", StringComparison.Ordinal)
            || shaderName.StartsWith("Sprites/", StringComparison.Ordinal)
            || shaderName.StartsWith("UI/", StringComparison.Ordinal)
            || shaderName.Contains("Particles", StringComparison.Ordinal);
    }

    /// <summary>False for unlit, sprite and UI shaders, which show their colour as it is.</summary>
    public bool isLit { get; }

    /// <summary>True for shaders that blend with what is behind them; they are drawn after the opaque ones.</summary>
    public bool isTransparent { get; }

    /// <summary>The shader of that name, or null when the engine has none by that name.</summary>
    public static Shader? Find(string shaderName)
    {
        if (Array.IndexOf(knownNames, shaderName) < 0)
            return null;
        return Get(shaderName);
    }

    /// <summary>The shader of that name, made on first use even when the name is not a known one.</summary>
    internal static Shader Get(string shaderName)
    {
        if (!byName.TryGetValue(shaderName, out Shader? shader))
        {
            shader = new Shader(shaderName);
            byName[shaderName] = shader;
        }
        return shader;
    }
}
