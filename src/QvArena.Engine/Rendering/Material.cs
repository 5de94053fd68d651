using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>How a surface looks: a shader by name, a colour, a main texture with scale and offset, and named properties.</summary>
/// <remarks>
/// The colour and main texture are also reachable by the property names shaders give them ("_Color",
/// "_BaseColor", "_MainTex", "_BaseMap"), so code written for either naming reads and writes the same value.
/// </remarks>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    /// <summary>A material of a shader named in code; an unknown name still makes a (lit) material.</summary>
    public Material(string shaderName) : this(Shader.Get(shaderName))
    {
    }

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of another material, with its own property values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        foreach (KeyValuePair<string, Color> p in source.colors)
            colors[p.Key] = p.Value;
        foreach (KeyValuePair<string, float> p in source.floats)
            floats[p.Key] = p.Value;
        foreach (KeyValuePair<string, Texture?> p in source.textures)
            textures[p.Key] = p.Value;
    }

    public Shader shader { get; set; }

    public string shaderName => shader.name;

    /// <summary>The base colour, multiplied with the main texture and the vertex colours.</summary>
    public Color color { get; set; } = Color.white;

    public Texture? mainTexture { get; set; }

    /// <summary>Texture repeats across the surface's uv range.</summary>
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    public Vector2 mainTextureOffset { get; set; }

    public void SetColor(string propertyName, Color value)
    {
        if (IsColorName(propertyName))
            color = value;
        else
            colors[propertyName] = value;
    }

    /// <summary>The colour of a property; black when it was never set.</summary>
    public Color GetColor(string propertyName)
    {
        if (IsColorName(propertyName))
            return color;
        return colors.TryGetValue(propertyName, out Color c) ? c : Color.black;
    }

    public void SetFloat(string propertyName, float value) => floats[propertyName] = value;

    /// <summary>The value of a float property; 0 when it was never set.</summary>
    public float GetFloat(string propertyName) => floats.TryGetValue(propertyName, out float f) ? f : 0f;

    public void SetTexture(string propertyName, Texture? value)
    {
        if (IsMainTextureName(propertyName))
            mainTexture = value;
        else
            textures[propertyName] = value;
    }

    public Texture? GetTexture(string propertyName)
    {
        if (IsMainTextureName(propertyName))
            return mainTexture;
        return textures.TryGetValue(propertyName, out Texture? t) ? t : null;
    }

    /// <summary>Sets the scale of the main texture when the name is the main texture's; other textures have none.</summary>
    public void SetTextureScale(string propertyName, Vector2 value)
    {
        if (IsMainTextureName(propertyName))
            mainTextureScale = value;
    }

    public void SetTextureOffset(string propertyName, Vector2 value)
    {
        if (IsMainTextureName(propertyName))
            mainTextureOffset = value;
    }

    /// <summary>True for the built-in colour and texture names and for properties set on this material.</summary>
    public bool HasProperty(string propertyName)
        => IsColorName(propertyName) || IsMainTextureName(propertyName)
            || colors.ContainsKey(propertyName) || floats.ContainsKey(propertyName) || textures.ContainsKey(propertyName);

    static bool IsColorName(string n) => n == "_Color" || n == "_BaseColor";

    static bool IsMainTextureName(string n) => n == "_MainTex" || n == "_BaseMap";
}
