using QvArena.Engine.Core;

namespace QvArena.Engine.Rendering;

/// <summary>A light source; a directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> all = new();

    /// <summary>Every enabled light on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All => all;

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Metres a point light reaches.</summary>
    public float range { get; set; } = 10f;

    protected internal override void OnEnable() => RenderingSystem.Register(all, this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetRegistry() => all.Clear();
}
