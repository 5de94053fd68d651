namespace QvArena.Engine.XR;

/// <summary>One key or button as a frame sees it: every press the host reported shows as a frame down, however short it was.</summary>
/// <remarks>
/// Presses that came between two frames wait their turn: a press is shown as one frame down, and a further press
/// that arrived while the control was already shown down is shown after one frame up, so every reader sees an edge
/// for each press, whatever the frame rate.
/// </remarks>
internal struct PressLatch
{
    // More presses than this between two frames are a key held against a bouncing switch, not a player's taps.
    const int MaxWaiting = 3;

    bool held;
    bool shown;
    int waiting;

    public void Set(bool down)
    {
        if (down && !held && waiting < MaxWaiting)
            waiting++;
        held = down;
    }

    public readonly bool isDown => waiting > 0 ? !shown : held;

    public void EndFrame()
    {
        bool now = isDown;
        if (waiting > 0 && now)
            waiting--;
        shown = now;
    }

    public void Clear() => this = default;
}
