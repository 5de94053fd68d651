using QvArena.Engine.Core;

namespace QvArena.Engine.UI;

/// <summary>An on/off control flipped by a click; its checkmark graphic is shown only while it is on.</summary>
public class Toggle : Selectable
{
    bool on;

    /// <summary>The checkmark: its object is activated while the toggle is on and deactivated while off (keep it on a child object).</summary>
    public Graphic? graphic;

    /// <summary>Raised with the new state whenever <see cref="isOn"/> changes, by a click or by code.</summary>
    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>The state; setting a different value raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Changes the state and its checkmark without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        bool changed = on != value;
        on = value;
        ShowGraphic();
        if (changed && notify)
            onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (!EngineObject.Exists(graphic))
            return;
        GameObject mark = graphic!.gameObject;
        // The toggle's own object carries the checkmark's fate otherwise; hiding it would hide the control.
        if (mark != gameObject && mark.activeSelf != on)
            mark.SetActive(on);
    }

    protected internal override void OnEnable() => ShowGraphic();

    internal override void PointerClick()
    {
        if (IsInteractable())
            isOn = !on;
    }
}
