namespace QvArena.Engine.UI;

/// <summary>Where a canvas is drawn: over the screen, or as a flat panel in the world.</summary>
public enum RenderMode
{
    /// <summary>Drawn over the finished 3D frame, filling the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Treated exactly like <see cref="ScreenSpaceOverlay"/>: the desktop host has no per-camera UI plane.</summary>
    ScreenSpaceCamera,

    /// <summary>A panel in the scene: its RectTransform gives its pixel size and its transform its pose and metres per pixel.</summary>
    WorldSpace,
}
