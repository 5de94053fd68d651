namespace QvArena.Engine.Input;

/// <summary>How an action turns control changes into callbacks.</summary>
public enum InputActionType
{
    /// <summary>Started when a control leaves rest, performed on every change while actuated, canceled on return to rest.</summary>
    Value,

    /// <summary>Started and performed when the press point is crossed upward, canceled when it is crossed downward.</summary>
    Button,

    /// <summary>Performed on every change, never started or canceled.</summary>
    PassThrough,
}
