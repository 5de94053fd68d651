using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.UI;

/// <summary>The root of a UI tree, drawn over the screen or as a panel in the world; enabled canvases are listed in <see cref="All"/>.</summary>
/// <remarks>
/// Only root canvases (no canvas above them) are drawn and hit; a canvas nested in another one lays out and
/// draws as part of its root, its own mode and sorting order ignored. Inside a canvas, graphics are drawn in
/// hierarchy order (a parent before its children, siblings in order), so later ones lie on top.
/// A world-space canvas is <see cref="pixelSize"/> pixels of its RectTransform, and its transform's lossy scale
/// gives metres per pixel: 400 x 300 pixels at scale 0.001 is a panel 0.4 m wide and 0.3 m high, centred on
/// its pivot, facing along its transform's forward axis.
/// </remarks>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> all = new();

    /// <summary>Every enabled canvas on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => all;

    /// <summary>Screen overlay or world panel.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases draw in ascending order and the highest is hit first; ties keep <see cref="All"/>'s order.</summary>
    public int sortingOrder;

    /// <summary>The camera whose view turns the screen pointer into a ray for this world canvas; the main camera when unset.</summary>
    public Camera? worldCamera;

    [NonSerialized] RectTransform? cachedRect;

    // The pointer system's copy of this frame's elements; readonly so that a copied canvas gets its own. Made with
    // room from the start: a canvas whose graphics are all hidden at load (a popup) would grow it mid-play.
    internal readonly List<CanvasElement> frameElements = new(PreparedElements);
    const int PreparedElements = 4;

    /// <summary>True for both screen modes.</summary>
    public bool isScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>This canvas's RectTransform, added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (cachedRect is null || !cachedRect.IsAlive)
                cachedRect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return cachedRect;
        }
    }

    /// <summary>True when no canvas sits on an ancestor.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is not null)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null)
                    root = c;
            }
            return root;
        }
    }

    /// <summary>The canvas's size in pixels: the screen for screen space, its RectTransform's sizeDelta for world space.</summary>
    public Vector2 pixelSize
    {
        get
        {
            if (isScreenSpace)
                return UIPointerSystem.ScreenSize;
            RectTransform? rt = GetComponent<RectTransform>();
            return rt?.sizeDelta ?? Vector2.Zero;
        }
    }

    /// <summary>A world canvas's size in metres: pixels times the transform's lossy scale.</summary>
    public Vector2 worldSize
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return pixelSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    Vector2 Pivot => GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>The world point of a world canvas's pixel (lower-left corner at (0, 0)).</summary>
    public Vector3 PixelToWorld(Vector2 pixel)
    {
        Vector2 local = pixel - pixelSize * Pivot;
        return transform.TransformPoint(new Vector3(local.X, local.Y, 0f));
    }

    /// <summary>The pixel of a world canvas under a world point, the point taken onto the canvas plane.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        Vector3 local = transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y) + pixelSize * Pivot;
    }

    /// <summary>Intersects a ray with a world canvas's plane (either face); the pixel may lie outside the canvas.</summary>
    public bool RaycastPlane(Vector3 origin, Vector3 direction, out float distance, out Vector2 pixel)
    {
        distance = 0f;
        pixel = default;
        Vector3 normal = transform.forward;
        float along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-6f)
            return false;
        float t = Vector3.Dot(transform.position - origin, normal) / along;
        if (!(t >= 0f))
            return false;
        float length = direction.Length();
        distance = t * length;
        pixel = WorldToPixel(origin + direction * t);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the graphics to draw and hit, in drawing order.</summary>
    public void CollectElements(List<CanvasElement> results)
    {
        results.Clear();
        if (!isActiveAndEnabled)
            return;
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (Transform? t = transform.parent; t is not null; t = t.parent)
            ApplyGroup(t.gameObject, ref alpha, ref interactable, ref blocks);
        UIFrame frame = RectTransform.RootFrame(transform, this);
        Visit(transform, frame, alpha, interactable, blocks, results);
    }

    static void Visit(Transform t, in UIFrame frame, float alpha, bool interactable, bool blocks, List<CanvasElement> results)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
            return;
        ApplyGroup(go, ref alpha, ref interactable, ref blocks);
        Graphic? graphic = go.GetComponent<Graphic>();
        if (graphic is not null && graphic.enabled)
            results.Add(new CanvasElement(graphic, frame.CanvasRect, frame.scale, alpha, interactable, blocks));
        int count = t.childCount;
        for (int i = 0; i < count; i++)
        {
            Transform child = t.GetChild(i);
            UIFrame childFrame = RectTransform.ChildFrame(child, frame);
            Visit(child, childFrame, alpha, interactable, blocks, results);
        }
    }

    static void ApplyGroup(GameObject go, ref float alpha, ref bool interactable, ref bool blocks)
    {
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is null || !group.enabled)
            return;
        alpha *= group.alpha;
        interactable &= group.interactable;
        blocks &= group.blocksRaycasts;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the enabled root screen canvases in drawing order.</summary>
    public static void GetScreenCanvases(List<Canvas> results)
    {
        results.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            Canvas c = all[i];
            if (!c.isScreenSpace || !c.isActiveAndEnabled || !c.IsRootCanvas)
                continue;
            // Insertion keeps equal orders in enable order without a comparer allocation.
            int at = results.Count;
            while (at > 0 && results[at - 1].sortingOrder > c.sortingOrder)
                at--;
            results.Insert(at, c);
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the enabled root world canvases.</summary>
    public static void GetWorldCanvases(List<Canvas> results)
    {
        results.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            Canvas c = all[i];
            if (!c.isScreenSpace && c.isActiveAndEnabled && c.IsRootCanvas)
                results.Add(c);
        }
    }

    internal static void ResetAll() => all.Clear();

    internal static int RegisteredCount => all.Count;

    protected internal override void OnEnable()
    {
        if (!all.Contains(this))
            all.Add(this);
    }

    protected internal override void OnDisable() => all.Remove(this);

    protected internal override void OnDestroy() => all.Remove(this);
}
