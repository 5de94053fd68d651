using System.Numerics;
using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>What the desktop stand-in reads each frame: the keys and mouse buttons held, and this frame's mouse motion and wheel.</summary>
/// <remarks>Motion and wheel are used up by the frame that reads them, so a host that writes nothing leaves the rig still.</remarks>
public sealed class DesktopInput
{
    readonly bool[] keys = new bool[KeyNames.Count];
    readonly bool[] mouseButtons = new bool[4];

    /// <summary>Mouse motion in pixels since the previous frame, y down the screen.</summary>
    public Vector2 mouseDelta { get; set; }

    /// <summary>Wheel notches since the previous frame, positive away from the user.</summary>
    public float wheel { get; set; }

    public void SetKey(Key key, bool held)
    {
        if (key != Key.None && (uint)key < (uint)keys.Length)
            keys[(int)key] = held;
    }

    public bool IsDown(Key key) => key != Key.None && (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetMouseButton(MouseButton button, bool held)
    {
        if (button != MouseButton.None && (uint)button < (uint)mouseButtons.Length)
            mouseButtons[(int)button] = held;
    }

    public bool IsMouseDown(MouseButton button) => button != MouseButton.None && (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button];

    /// <summary>Releases everything and clears the motion.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        mouseDelta = Vector2.Zero;
        wheel = 0f;
    }

    internal void ConsumeMotion()
    {
        mouseDelta = Vector2.Zero;
        wheel = 0f;
    }
}
