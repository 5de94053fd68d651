namespace QvArena.Engine.Input;

/// <summary>The keyboard device: the host writes which keys are held, and the frame's Input slot makes that the frame's state.</summary>
public sealed class Keyboard
{
    readonly bool[] pending = new bool[KeyNames.Count];
    readonly bool[] down = new bool[KeyNames.Count];
    readonly bool[] downBefore = new bool[KeyNames.Count];

    Keyboard()
    {
    }

    /// <summary>The keyboard, or null when the host has none (tests start without one).</summary>
    public static Keyboard? current { get; private set; }

    /// <summary>Adds the keyboard if there is none and returns it.</summary>
    public static Keyboard Add() => current ??= new Keyboard();

    /// <summary>Removes the keyboard; bindings to it stop resolving.</summary>
    public static void Remove() => current = null;

    /// <summary>Holds or releases a key from the next Input slot on.</summary>
    public void SetKey(Key key, bool held)
    {
        if ((uint)key < (uint)KeyNames.Count && key != Key.None)
            pending[(int)key] = held;
    }

    /// <summary>Releases every key from the next Input slot on.</summary>
    public void ReleaseAll() => Array.Clear(pending);

    public bool IsPressed(Key key) => (uint)key < (uint)KeyNames.Count && down[(int)key];

    public bool WasPressedThisFrame(Key key) => (uint)key < (uint)KeyNames.Count && down[(int)key] && !downBefore[(int)key];

    public bool WasReleasedThisFrame(Key key) => (uint)key < (uint)KeyNames.Count && !down[(int)key] && downBefore[(int)key];

    internal void Sample()
    {
        Array.Copy(down, downBefore, down.Length);
        Array.Copy(pending, down, pending.Length);
    }
}
