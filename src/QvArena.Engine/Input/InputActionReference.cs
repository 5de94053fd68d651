namespace QvArena.Engine.Input;

/// <summary>A shareable holder of one action, so that several components can point at the same action.</summary>
public sealed class InputActionReference
{
    public InputAction? action { get; set; }

    public static InputActionReference Create(InputAction action) => new() { action = action };
}
