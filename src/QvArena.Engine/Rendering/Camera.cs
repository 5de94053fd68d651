using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;

namespace QvArena.Engine.Rendering;

/// <summary>A perspective view along its object's forward axis, drawn to the screen or into a <see cref="RenderTexture"/>.</summary>
/// <remarks>
/// Screen positions are in pixels with (0, 0) at the bottom left and y growing upward, the convention of
/// the game's code; a host whose window reports the mouse from the top left flips y before asking.
/// </remarks>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> all = new();
    static int screenWidth = 1280;
    static int screenHeight = 720;

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => all;

    /// <summary>The enabled camera on an active object tagged "MainCamera" with the lowest depth (the earliest enabled on a tie), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < all.Count; i++)
            {
                Camera c = all[i];
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best is null || c.depth < best.depth))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The size of the screen (the window's drawing area); the host sets it every frame.</summary>
    public static void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.05f;

    public float farClipPlane { get; set; } = 500f;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit n set draws objects on layer n; all layers by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth; the main camera is the tagged one of lowest depth.</summary>
    public float depth { get; set; }

    /// <summary>Where the camera draws: null for the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Width of what the camera draws into, in pixels.</summary>
    public int pixelWidth => targetTexture?.width ?? screenWidth;

    /// <summary>Height of what the camera draws into, in pixels.</summary>
    public int pixelHeight => targetTexture?.height ?? screenHeight;

    /// <summary>Width over height of what the camera draws into.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The ray from the camera through a pixel of its target, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, pixelWidth, pixelHeight);

    /// <summary>The ray from the camera through a pixel of a screen of the given size, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel, int screenW, int screenH)
    {
        float tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        float aspectRatio = (float)Math.Max(1, screenW) / Math.Max(1, screenH);
        // A point of the plane at distance 1 ahead, in the camera's own axes.
        var local = new Vector3(
            (2f * pixel.X / Math.Max(1, screenW) - 1f) * tanHalf * aspectRatio,
            (2f * pixel.Y / Math.Max(1, screenH) - 1f) * tanHalf,
            1f);
        Quaternion rotation = transform.rotation;
        Vector3 origin = transform.position + Vector3.Transform(local * nearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }

    /// <summary>The pixel of the camera's target that shows a world point, with z the distance ahead of the camera in metres.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, pixelWidth, pixelHeight);

    /// <summary>The pixel of a screen of the given size that shows a world point, with z the distance ahead of the camera in metres.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int screenW, int screenH)
    {
        Vector3 local = Vector3.Transform(worldPoint - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        float w = Math.Max(1, screenW), h = Math.Max(1, screenH);
        float depthAhead = local.Z;
        // Points on the camera's plane have no projection; keep them finite rather than infinite.
        float divisor = MathF.Abs(depthAhead) < 1e-6f ? 1e-6f : depthAhead;
        float x = local.X / (divisor * tanHalf * (w / h));
        float y = local.Y / (divisor * tanHalf);
        return new Vector3((x + 1f) * 0.5f * w, (y + 1f) * 0.5f * h, depthAhead);
    }

    protected internal override void OnEnable() => RenderingSystem.Register(all, this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetRegistry()
    {
        all.Clear();
        screenWidth = 1280;
        screenHeight = 720;
    }
}
