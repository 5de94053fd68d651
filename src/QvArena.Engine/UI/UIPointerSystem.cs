using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Rendering;

namespace QvArena.Engine.UI;

/// <summary>Turns the pointers' input into hover, press and click on canvases, once per frame in the input slot.</summary>
/// <remarks>
/// For each enabled pointer, in list order (the screen pointer first):
/// <list type="number">
/// <item>find the topmost graphic that stops it: for the screen pointer, screen canvases from the highest
/// sorting order down and, inside one, the last graphic in hierarchy order; failing that (and for every ray),
/// the world canvas graphic nearest along the ray (the screen pointer's ray comes from the canvas's event
/// camera, or the main camera);</item>
/// <item>the control it hovers is the nearest enabled selectable at or above that graphic, when interactable;</item>
/// <item>a press records the hovered control (a slider takes the value at once and follows drags); a release
/// clicks only the control that was pressed, and only when the pointer still hovers it.</item>
/// </list>
/// A pointer over a graphic that belongs to no control is still over UI: the graphic blocks it.
/// </remarks>
public static class UIPointerSystem
{
    static readonly List<UIPointer> pointers = new();
    static readonly List<Canvas> screenCanvases = new();
    static readonly List<Canvas> worldCanvases = new();
    static readonly Action<float> update = Update;
    static UIPointer screen = new("Screen", true);

    /// <summary>The screen's size in pixels; the host sets it every frame (headless it stays 1280 x 720).</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>The mouse (or any other screen pointer); it reaches screen canvases and, through a camera ray, world canvases.</summary>
    public static UIPointer screenPointer => screen;

    /// <summary>Every pointer, the screen pointer first, then the rays in the order they were added.</summary>
    public static IReadOnlyList<UIPointer> Pointers => pointers;

    /// <summary>How many enabled pointers stopped on UI in the last update.</summary>
    public static int HoverCount { get; private set; }

    /// <summary>Feeds the screen pointer: pixels from the lower-left corner of the screen, y up, and its button.</summary>
    public static void SetScreenPointer(Vector2 pixel, bool held) => screen.SetScreen(pixel, held);

    /// <summary>Adds a world-ray pointer (a controller's ray) that the host feeds with <see cref="UIPointer.SetRay"/>.</summary>
    public static UIPointer AddRayPointer(string name)
    {
        var p = new UIPointer(name, false);
        pointers.Add(p);
        return p;
    }

    /// <summary>Removes a ray pointer, ending its hover and press without a click; the screen pointer can only be disabled.</summary>
    public static void RemovePointer(UIPointer pointer)
    {
        if (pointer == screen || !pointers.Contains(pointer))
            return;
        Release(pointer);
        pointers.Remove(pointer);
        CountHovers();
    }

    internal static void Install()
    {
        for (int i = 0; i < pointers.Count; i++)
            pointers[i].ClearListeners();
        pointers.Clear();
        screen = new UIPointer("Screen", true);
        screen.SetScreen(new Vector2(-1f, -1f), false);
        pointers.Add(screen);
        HoverCount = 0;
        screenCanvases.Clear();
        worldCanvases.Clear();
        Canvas.ResetAll();
        World.AddSystem(FramePhase.Input, update);
    }

    static void Update(float deltaTime)
    {
        Canvas.GetScreenCanvases(screenCanvases);
        Canvas.GetWorldCanvases(worldCanvases);
        for (int i = 0; i < screenCanvases.Count; i++)
            screenCanvases[i].CollectElements(screenCanvases[i].frameElements);
        for (int i = 0; i < worldCanvases.Count; i++)
            worldCanvases[i].CollectElements(worldCanvases[i].frameElements);

        // Handlers may add or remove pointers; new ones join next frame.
        int count = pointers.Count;
        for (int i = 0; i < count && i < pointers.Count; i++)
        {
            UIPointer p = pointers[i];
            if (p.enabled)
            {
                FindHit(p, out Canvas? canvas, out Graphic? graphic, out Vector2 pixel, out float distance);
                p.hitCanvas = canvas;
                p.hitPixel = pixel;
                p.hitDistance = distance;
                SetHover(p, graphic?.gameObject, graphic is null ? null : FindControl(graphic));
                UpdateButton(p, p.buttonHeld);
            }
            else
            {
                Release(p);
            }
        }
        CountHovers();
    }

    static void CountHovers()
    {
        int n = 0;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].isOverUI)
                n++;
        }
        HoverCount = n;
    }

    static void Release(UIPointer p)
    {
        p.hitCanvas = null;
        SetHover(p, null, null);
        UpdateButton(p, false);
    }

    static void FindHit(UIPointer p, out Canvas? canvas, out Graphic? graphic, out Vector2 pixel, out float distance)
    {
        canvas = null;
        graphic = null;
        pixel = default;
        distance = 0f;
        if (p.isScreenPointer)
        {
            for (int i = screenCanvases.Count - 1; i >= 0; i--)
            {
                Graphic? g = Topmost(screenCanvases[i].frameElements, p.screenPosition);
                if (g is not null)
                {
                    canvas = screenCanvases[i];
                    graphic = g;
                    pixel = p.screenPosition;
                    return;
                }
            }
        }

        float best = float.PositiveInfinity;
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            Canvas c = worldCanvases[i];
            if (!PointerRay(p, c, out Vector3 origin, out Vector3 direction))
                continue;
            if (!c.RaycastPlane(origin, direction, out float d, out Vector2 px) || d >= best)
                continue;
            Graphic? g = Topmost(c.frameElements, px);
            if (g is null)
                continue;
            best = d;
            canvas = c;
            graphic = g;
            pixel = px;
            distance = d;
        }
    }

    static Graphic? Topmost(List<CanvasElement> elements, Vector2 point)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            if (elements[i].IsHitBy(point))
                return elements[i].graphic;
        }
        return null;
    }

    /// <summary>The ray a pointer casts at a world canvas: its own, or the screen pointer's through the canvas's camera.</summary>
    static bool PointerRay(UIPointer p, Canvas c, out Vector3 origin, out Vector3 direction)
    {
        if (!p.isScreenPointer)
        {
            origin = p.rayOrigin;
            direction = p.rayDirection;
            return direction.LengthSquared() > 0f;
        }
        Camera? cam = EngineObject.Exists(c.worldCamera) ? c.worldCamera : Camera.main;
        if (cam is null || !EngineObject.Exists(cam))
        {
            origin = direction = default;
            return false;
        }
        Ray ray = cam.ScreenPointToRay(p.screenPosition, (int)ScreenSize.X, (int)ScreenSize.Y);
        origin = ray.origin;
        direction = ray.direction;
        return true;
    }

    static Selectable? FindControl(Graphic graphic)
    {
        for (Transform? t = graphic.transform; t is not null; t = t.parent)
        {
            Selectable? s = t.gameObject.GetComponent<Selectable>();
            if (s is not null && s.isActiveAndEnabled)
                return s.IsInteractable() ? s : null;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas)
                break;
        }
        return null;
    }

    static void SetHover(UIPointer p, GameObject? target, Selectable? control)
    {
        p.isOverUI = target is not null;
        if (p.hovered != control)
        {
            Selectable? old = p.hovered;
            p.hovered = control;
            if (old is not null)
                old.hoverCount = Math.Max(0, old.hoverCount - 1);
            if (control is not null)
                control.hoverCount++;
        }
        if (p.currentTarget != target)
        {
            GameObject? old = p.currentTarget;
            p.currentTarget = target;
            if (old is not null)
                p.RaiseExited(old);
            if (target is not null)
                p.RaiseEntered(target);
        }
    }

    static void UpdateButton(UIPointer p, bool down)
    {
        if (down && !p.wasHeld)
        {
            p.pressed = p.hovered;
            p.pressedCanvas = p.hitCanvas;
            if (p.pressed is not null)
            {
                p.pressed.pressCount++;
                p.pressed.PointerDown(p.hitPixel);
            }
        }
        else if (down && p.pressed is not null)
        {
            Selectable s = p.pressed;
            if (s.IsInteractable() && PointOnCanvas(p, p.pressedCanvas, out Vector2 px))
                s.PointerDrag(px);
        }
        else if (!down && p.wasHeld)
        {
            Selectable? s = p.pressed;
            p.pressed = null;
            p.pressedCanvas = null;
            if (s is not null)
            {
                s.pressCount = Math.Max(0, s.pressCount - 1);
                if (s == p.hovered && s.IsInteractable())
                    s.PointerClick();
            }
        }
        p.wasHeld = down;
    }

    /// <summary>Where a pointer points on a given canvas, even outside the canvas's rectangle.</summary>
    static bool PointOnCanvas(UIPointer p, Canvas? c, out Vector2 pixel)
    {
        pixel = default;
        if (c is null || !c.isActiveAndEnabled)
            return false;
        if (c.isScreenSpace)
        {
            pixel = p.screenPosition;
            return p.isScreenPointer;
        }
        return PointerRay(p, c, out Vector3 origin, out Vector3 direction)
            && c.RaycastPlane(origin, direction, out _, out pixel);
    }
}
