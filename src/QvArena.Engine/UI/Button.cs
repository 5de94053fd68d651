namespace QvArena.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when a pointer presses and releases over it.</summary>
public class Button : Selectable
{
    /// <summary>Raised on each click while the button is interactable.</summary>
    public readonly UIEvent onClick = new();

    internal override void PointerClick()
    {
        if (IsInteractable())
            onClick.Invoke();
    }
}
