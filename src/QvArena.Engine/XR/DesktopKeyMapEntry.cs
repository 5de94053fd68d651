using QvArena.Engine.Input;

namespace QvArena.Engine.XR;

/// <summary>One row of the desktop key map: a key or mouse button, what it drives, and the line the help shows.</summary>
public sealed class DesktopKeyMapEntry
{
    public DesktopKeyMapEntry(Key key, MouseButton mouseButton, string keyName, StandInControl control, string description)
    {
        this.key = key;
        this.mouseButton = mouseButton;
        this.keyName = keyName;
        this.control = control;
        this.description = description;
        helpLine = keyName + "  -  " + description;
    }

    /// <summary>The key, or <see cref="Key.None"/> for a mouse row.</summary>
    public Key key { get; }

    /// <summary>The mouse button, or <see cref="MouseButton.None"/> for a key row or a mouse motion row.</summary>
    public MouseButton mouseButton { get; }

    public string keyName { get; }

    public StandInControl control { get; }

    public string description { get; }

    /// <summary>The row as the help overlay prints it, built once.</summary>
    public string helpLine { get; }
}
