namespace QvArena.Engine.Input;

/// <summary>The mouse buttons the engine knows; binding paths name them "leftButton", "rightButton", "middleButton".</summary>
public enum MouseButton
{
    None,
    Left,
    Right,
    Middle,
}
