using System.Numerics;

namespace QvArena.Engine.Input;

/// <summary>The mouse device: the host writes buttons, position, motion and wheel, and the frame's Input slot makes that the frame's state.</summary>
public sealed class Mouse
{
    readonly bool[] pendingButtons = new bool[4];
    readonly bool[] buttons = new bool[4];
    readonly bool[] previousButtons = new bool[4];
    Vector2 pendingPosition, pendingDelta, pendingScroll;

    Mouse()
    {
    }

    /// <summary>The mouse, or null when the host has none (tests start without one).</summary>
    public static Mouse? current { get; private set; }

    /// <summary>Adds the mouse if there is none and returns it.</summary>
    public static Mouse Add() => current ??= new Mouse();

    /// <summary>Removes the mouse; bindings to it stop resolving.</summary>
    public static void Remove() => current = null;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 position { get; private set; }

    /// <summary>Pointer motion in pixels during this frame.</summary>
    public Vector2 delta { get; private set; }

    /// <summary>Wheel motion during this frame, in notches (y is the usual wheel).</summary>
    public Vector2 scroll { get; private set; }

    public void SetButton(MouseButton button, bool down)
    {
        if (button != MouseButton.None && (uint)button < (uint)pendingButtons.Length)
            pendingButtons[(int)button] = down;
    }

    /// <summary>Writes this frame's position, motion and wheel; they replace the previous frame's at the next Input slot.</summary>
    public void SetMotion(Vector2 position, Vector2 delta, Vector2 scroll)
    {
        pendingPosition = position;
        pendingDelta = delta;
        pendingScroll = scroll;
    }

    public bool IsPressed(MouseButton button) => (uint)button < (uint)buttons.Length && buttons[(int)button];

    public bool WasPressedThisFrame(MouseButton button) => (uint)button < (uint)buttons.Length && buttons[(int)button] && !previousButtons[(int)button];

    public bool WasReleasedThisFrame(MouseButton button) => (uint)button < (uint)buttons.Length && !buttons[(int)button] && previousButtons[(int)button];

    internal void Sample()
    {
        Array.Copy(buttons, previousButtons, buttons.Length);
        Array.Copy(pendingButtons, buttons, buttons.Length);
        position = pendingPosition;
        delta = pendingDelta;
        scroll = pendingScroll;
        // Motion is per frame: a host that skips a frame must not leave the last motion running.
        pendingDelta = Vector2.Zero;
        pendingScroll = Vector2.Zero;
    }
}
