namespace QvArena.Engine.Input;

/// <summary>A designer-set action field on a component: either its own action or a reference to a shared one.</summary>
public readonly struct InputActionProperty
{
    readonly InputAction? ownAction;

    public InputActionProperty(InputAction action) => ownAction = action;

    public InputActionProperty(InputActionReference reference) => this.reference = reference;

    /// <summary>The action, through the reference when there is one; null when nothing was set.</summary>
    public InputAction? action => reference is not null ? reference.action : ownAction;

    public InputActionReference? reference { get; }
}
