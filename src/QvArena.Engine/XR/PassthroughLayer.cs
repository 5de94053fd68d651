using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.XR;

/// <summary>The headset's camera image of the real room, shown under the screen's picture wherever the view was cleared to a transparent colour.</summary>
/// <remarks>
/// A headset composites passthrough beneath the whole eye buffer, so it belongs to the screen rather than to one
/// camera: render-texture views never show it. There is no camera feed off the headset; a drawing backend shows
/// <see cref="standInColor"/> in its place, and headless runs only keep the switch.
/// </remarks>
public sealed class PassthroughLayer : Behaviour
{
    static readonly List<PassthroughLayer> all = new();

    /// <summary>What a backend without a camera feed shows for the room.</summary>
    public Color standInColor = new(0.34f, 0.32f, 0.3f);

    /// <summary>The passthrough shown now: the latest enabled one on an active object, or null.</summary>
    public static PassthroughLayer? current => all.Count > 0 ? all[all.Count - 1] : null;

    /// <summary>The colour a screen view cleared to <paramref name="clear"/> shows: the clear colour over the room by its alpha, opaque.</summary>
    public Color Composite(Color clear)
    {
        float a = Math.Clamp(clear.a, 0f, 1f);
        Color shown = standInColor * (1f - a) + clear * a;
        shown.a = 1f;
        return shown;
    }

    protected internal override void OnEnable() => RenderingSystem.Register(all, this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetRegistry() => all.Clear();

    internal static int RegisteredCount => all.Count;
}
