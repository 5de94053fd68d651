using System.Numerics;
using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>What the desktop stand-in reads each frame: the keys and mouse buttons held, and this frame's mouse motion and wheel.</summary>
/// <remarks>
/// The host feeds it as events arrive, as often as it likes between two frames. Presses are latched until a frame
/// has shown them: a key or button that went down and came up again before the frame still reads down in that
/// frame and up in the next, so a tap shorter than a frame is never lost. Motion and wheel add up until the frame
/// that reads them uses them up, so a host that writes nothing leaves the rig still.
/// </remarks>
public sealed class DesktopInput
{
    readonly PressLatch[] keys = new PressLatch[KeyNames.Count];
    readonly PressLatch[] mouseButtons = new PressLatch[4];

    /// <summary>Mouse motion in pixels since the previous frame, y down the screen.</summary>
    public Vector2 mouseDelta { get; set; }

    /// <summary>Wheel notches since the previous frame, positive away from the user.</summary>
    public float wheel { get; set; }

    /// <summary>Holds or releases a key; going down counts as a press even if it is released before the frame.</summary>
    public void SetKey(Key key, bool held)
    {
        if (key != Key.None && (uint)key < (uint)keys.Length)
            keys[(int)key].Set(held);
    }

    /// <summary>A press reported as an event, whose release may already have come: the key goes down, and a following release
    /// leaves the press latched for the coming frame.</summary>
    public void PressKey(Key key) => SetKey(key, true);

    /// <summary>The key as this frame sees it.</summary>
    public bool IsDown(Key key) => key != Key.None && (uint)key < (uint)keys.Length && keys[(int)key].isDown;

    public void SetMouseButton(MouseButton button, bool held)
    {
        if (button != MouseButton.None && (uint)button < (uint)mouseButtons.Length)
            mouseButtons[(int)button].Set(held);
    }

    public void PressMouseButton(MouseButton button) => SetMouseButton(button, true);

    public bool IsMouseDown(MouseButton button) =>
        button != MouseButton.None && (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button].isDown;

    /// <summary>Adds motion and wheel notches that arrived since the last feed.</summary>
    public void AddMotion(Vector2 delta, float notches)
    {
        mouseDelta += delta;
        wheel += notches;
    }

    /// <summary>Releases everything and clears the motion.</summary>
    public void Clear()
    {
        for (int i = 0; i < keys.Length; i++)
            keys[i].Clear();
        for (int i = 0; i < mouseButtons.Length; i++)
            mouseButtons[i].Clear();
        mouseDelta = Vector2.Zero;
        wheel = 0f;
    }

    /// <summary>Ends the frame that has read the input: the presses it showed and its motion are used up.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < keys.Length; i++)
            keys[i].EndFrame();
        for (int i = 0; i < mouseButtons.Length; i++)
            mouseButtons[i].EndFrame();
        mouseDelta = Vector2.Zero;
        wheel = 0f;
    }
}
