using System.Numerics;
using QvArena.Engine.Input;
using QvArena.Engine.XR;
using Raylib_cs;
using MouseButton = QvArena.Engine.Input.MouseButton;

namespace QvArena.Desktop.Input;

/// <summary>Feeds the window's keyboard and mouse to the desktop stand-in and to the engine's keyboard and mouse devices, once per frame before the world ticks.</summary>
public static class RaylibStandInInput
{
    static readonly KeyboardKey[] raylibKeys = BuildKeyTable();
    static bool cursorCaptured;

    // Latches presses when no stand-in is installed, so the devices still see every tap.
    static readonly DesktopInput fallback = new();

    /// <summary>The stand-in being fed, or null before <see cref="Install"/>.</summary>
    public static DesktopStandIn? standIn { get; private set; }

    /// <summary>Makes the stand-in the host's XR device source (it then survives world resets) and adds the keyboard and mouse devices.</summary>
    public static void Install(DesktopStandIn rig)
    {
        standIn = rig;
        XRSystem.hostSource = rig;
        Keyboard.Add();
        Mouse.Add();
    }

    /// <summary>Reads this frame's keys, buttons, motion and wheel from the window; call once per frame before World.Tick.</summary>
    /// <remarks>
    /// The window's own state is only a snapshot of each key at the last event poll, so a tap that went down and up
    /// within one poll would vanish; the window's queue of key presses still holds it, and the stand-in's input
    /// latches it, so it reads down for this one frame. The engine's keyboard and mouse devices and the UI pointer
    /// are fed from the latched view, so every reader sees the same presses.
    /// </remarks>
    public static void Update()
    {
        DesktopStandIn? rig = standIn;
        // A world reset drops the keyboard and mouse devices; they come back on the next frame.
        Keyboard keyboard = Keyboard.current ?? Keyboard.Add();
        Mouse mouse = Mouse.current ?? Mouse.Add();
        DesktopInput input = rig?.input ?? fallback;
        if (rig is null)
            input.EndFrame();

        for (int queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
        {
            Key key = FromRaylib((KeyboardKey)queued);
            if (key != Key.None)
                input.PressKey(key);
        }
        for (int i = 1; i < raylibKeys.Length; i++)
        {
            input.SetKey((Key)i, Raylib.IsKeyDown(raylibKeys[i]));
            keyboard.SetKey((Key)i, input.IsDown((Key)i));
        }

        Feed(input, mouse, MouseButton.Left, Raylib_cs.MouseButton.Left);
        Feed(input, mouse, MouseButton.Right, Raylib_cs.MouseButton.Right);
        Feed(input, mouse, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        leftButtonDown = input.IsMouseDown(MouseButton.Left);

        input.AddMotion(Raylib.GetMouseDelta(), Raylib.GetMouseWheelMove());
        mouse.SetMotion(Raylib.GetMousePosition(), input.mouseDelta, new Vector2(0f, input.wheel));

        if (rig is null)
            return;
        // Looking without a button needs the cursor held in the window, or it leaves at the edge.
        bool capture = rig.capturesMouse;
        if (capture != cursorCaptured)
        {
            cursorCaptured = capture;
            if (capture)
                Raylib.DisableCursor();
            else
                Raylib.EnableCursor();
        }
    }

    /// <summary>The left mouse button as this frame sees it, a click shorter than the frame included; the UI pointer reads it.</summary>
    public static bool leftButtonDown { get; private set; }

    static void Feed(DesktopInput input, Mouse mouse, MouseButton button, Raylib_cs.MouseButton raylibButton)
    {
        if (Raylib.IsMouseButtonPressed(raylibButton))
            input.PressMouseButton(button);
        input.SetMouseButton(button, Raylib.IsMouseButtonDown(raylibButton));
        mouse.SetButton(button, input.IsMouseDown(button));
    }

    static Key FromRaylib(KeyboardKey raylibKey)
    {
        for (int i = 1; i < raylibKeys.Length; i++)
        {
            if (raylibKeys[i] == raylibKey)
                return (Key)i;
        }
        return Key.None;
    }

    static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[KeyNames.Count];
        for (int i = 1; i < table.Length; i++)
            table[i] = ToRaylib((Key)i);
        return table;
    }

    static KeyboardKey ToRaylib(Key key)
    {
        // Raylib's letters and digits are their ASCII codes and its function keys are consecutive.
        if (key >= Key.A && key <= Key.Z)
            return KeyboardKey.A + (key - Key.A);
        if (key >= Key.Digit0 && key <= Key.Digit9)
            return KeyboardKey.Zero + (key - Key.Digit0);
        if (key >= Key.F1 && key <= Key.F12)
            return KeyboardKey.F1 + (key - Key.F1);
        return key switch
        {
            Key.Space => KeyboardKey.Space,
            Key.Enter => KeyboardKey.Enter,
            Key.Tab => KeyboardKey.Tab,
            Key.Backquote => KeyboardKey.Grave,
            Key.Quote => KeyboardKey.Apostrophe,
            Key.Semicolon => KeyboardKey.Semicolon,
            Key.Comma => KeyboardKey.Comma,
            Key.Period => KeyboardKey.Period,
            Key.Slash => KeyboardKey.Slash,
            Key.Backslash => KeyboardKey.Backslash,
            Key.LeftBracket => KeyboardKey.LeftBracket,
            Key.RightBracket => KeyboardKey.RightBracket,
            Key.Minus => KeyboardKey.Minus,
            Key.Equals => KeyboardKey.Equal,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.LeftCtrl => KeyboardKey.LeftControl,
            Key.RightCtrl => KeyboardKey.RightControl,
            Key.Escape => KeyboardKey.Escape,
            Key.LeftArrow => KeyboardKey.Left,
            Key.RightArrow => KeyboardKey.Right,
            Key.UpArrow => KeyboardKey.Up,
            Key.DownArrow => KeyboardKey.Down,
            Key.Backspace => KeyboardKey.Backspace,
            Key.PageDown => KeyboardKey.PageDown,
            Key.PageUp => KeyboardKey.PageUp,
            Key.Home => KeyboardKey.Home,
            Key.End => KeyboardKey.End,
            Key.Insert => KeyboardKey.Insert,
            Key.Delete => KeyboardKey.Delete,
            _ => KeyboardKey.Null,
        };
    }
}
