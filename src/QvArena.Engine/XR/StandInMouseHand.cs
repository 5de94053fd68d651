namespace QvArena.Engine.XR;

/// <summary>What the mouse moves on the desktop stand-in: the view, or one of the hands.</summary>
public enum StandInMouseHand
{
    None,
    Left,
    Right,
}
