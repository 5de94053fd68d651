using System.Numerics;
using QvArena.Engine.Core;

namespace QvArena.Engine.UI;

/// <summary>One pointing device over the UI (the mouse or a controller ray): its input for this frame and what it hovers.</summary>
/// <remarks>
/// The host writes the input before the frame (<see cref="SetScreen"/> or <see cref="SetRay"/>); the pointer
/// system reads it in the frame's input slot and fills the hover results. A pointer that is not
/// <see cref="enabled"/> hovers nothing and releases what it pressed without a click.
/// </remarks>
public sealed class UIPointer
{
    /// <summary>A label for logs and tools.</summary>
    public readonly string name;

    /// <summary>True for the screen pointer, which also reaches screen canvases; false for a world ray.</summary>
    public readonly bool isScreenPointer;

    /// <summary>When false the pointer takes no part in the frame.</summary>
    public bool enabled = true;

    /// <summary>The screen pointer's position in pixels from the lower-left corner of the screen, y up.</summary>
    public Vector2 screenPosition { get; private set; }

    public Vector3 rayOrigin { get; private set; }

    public Vector3 rayDirection { get; private set; } = Vector3.UnitZ;

    /// <summary>True while the pointer's button (mouse button, controller trigger) is down.</summary>
    public bool buttonHeld { get; private set; }

    /// <summary>True when the pointer stops on any UI graphic, interactive or not.</summary>
    public bool isOverUI { get; internal set; }

    /// <summary>The object of the topmost graphic the pointer stops on, or null.</summary>
    public GameObject? currentTarget { get; internal set; }

    /// <summary>The interactable control under the pointer, or null.</summary>
    public Selectable? hovered { get; internal set; }

    /// <summary>The root canvas the pointer stops on, or null.</summary>
    public Canvas? hitCanvas { get; internal set; }

    /// <summary>Where the pointer stops, in the hit canvas's pixels.</summary>
    public Vector2 hitPixel { get; internal set; }

    /// <summary>The distance along the ray to the hit (0 for screen canvases).</summary>
    public float hitDistance { get; internal set; }

    /// <summary>Raised when the pointer starts stopping on a new target object, after the old one's exit.</summary>
    public event Action<UIPointer, GameObject>? hoverEntered;

    /// <summary>Raised when the pointer stops stopping on a target object.</summary>
    public event Action<UIPointer, GameObject>? hoverExited;

    internal bool wasHeld;
    internal Selectable? pressed;
    internal Canvas? pressedCanvas;

    internal UIPointer(string name, bool isScreenPointer)
    {
        this.name = name;
        this.isScreenPointer = isScreenPointer;
    }

    /// <summary>Feeds a screen position (pixels, lower-left origin, y up) and the button state.</summary>
    public void SetScreen(Vector2 pixel, bool held)
    {
        screenPosition = pixel;
        buttonHeld = held;
    }

    /// <summary>Feeds a world ray and the button state.</summary>
    public void SetRay(Vector3 origin, Vector3 direction, bool held)
    {
        rayOrigin = origin;
        rayDirection = direction;
        buttonHeld = held;
    }

    internal void RaiseEntered(GameObject target) => hoverEntered?.Invoke(this, target);

    internal void RaiseExited(GameObject target) => hoverExited?.Invoke(this, target);

    internal void ClearListeners()
    {
        hoverEntered = null;
        hoverExited = null;
    }

    public override string ToString() => name;
}
