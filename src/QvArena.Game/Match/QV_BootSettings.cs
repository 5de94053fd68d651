using QvArena.Engine.UI;

namespace QvArena.Game;

/// <summary>The boot scene's options panel: five toggles and the difficulty slider, each showing its stored setting and writing a user's change at once.</summary>
public class QV_BootSettings : Behaviour
{
    public Toggle? mrToggle;
    public Toggle? avatarToggle;
    public Toggle? arenaToggle;
    public Toggle? immortalToggle;
    public Toggle? infinityManaToggle;
    public Slider? difficultySlider;

    protected override void Start()
    {
        if (!Bind(mrToggle, QV_Settings.MixedReality, OnMixedRealityToggled))
            QV_Settings.MixedReality = false;
        if (!Bind(avatarToggle, QV_Settings.ShowAvatar, OnAvatarToggled))
            QV_Settings.ShowAvatar = true;
        if (!Bind(arenaToggle, QV_Settings.ShowArena, OnArenaToggled))
            QV_Settings.ShowArena = true;
        if (!Bind(immortalToggle, QV_Settings.Immortal, OnImmortalToggled))
            QV_Settings.Immortal = false;
        if (!Bind(infinityManaToggle, QV_Settings.InfiniteMana, OnInfiniteManaToggled))
            QV_Settings.InfiniteMana = false;

        if (IsShown(difficultySlider))
        {
            Slider slider = difficultySlider!;
            slider.wholeNumbers = true;
            slider.minValue = QV_Settings.MinDifficulty;
            slider.maxValue = QV_Settings.MaxDifficulty;
            slider.SetValueWithoutNotify(QV_Settings.Difficulty);
            slider.onValueChanged.AddListener(OnDifficultyChanged);
        }
        else
        {
            QV_Settings.Difficulty = QV_Settings.DefaultDifficulty;
        }
    }

    public void OnMixedRealityToggled(bool on) => QV_Settings.MixedReality = on;

    public void OnAvatarToggled(bool on) => QV_Settings.ShowAvatar = on;

    public void OnArenaToggled(bool on) => QV_Settings.ShowArena = on;

    public void OnImmortalToggled(bool on) => QV_Settings.Immortal = on;

    public void OnInfiniteManaToggled(bool on) => QV_Settings.InfiniteMana = on;

    /// <summary>Stores the slider's value rounded half to even and clamped to 1..5; a value that is not a number stores nothing.</summary>
    public void OnDifficultyChanged(float value)
    {
        if (float.IsNaN(value))
            return;
        // Clamped while still a float: converting a huge value to int first would overflow to the wrong end.
        float clamped = Mathf.Clamp(Mathf.RoundHalfToEven(value), QV_Settings.MinDifficulty, QV_Settings.MaxDifficulty);
        QV_Settings.Difficulty = (int)clamped;
    }

    // Shows the stored state, then listens; the other order would write the shown value straight back.
    // False for a missing or hidden toggle, whose option the caller then resets to its default.
    static bool Bind(Toggle? toggle, bool stored, Action<bool> listener)
    {
        if (!IsShown(toggle))
            return false;
        toggle!.isOn = stored;
        toggle.onValueChanged.AddListener(listener);
        return true;
    }

    static bool IsShown(Selectable? control) => EngineObject.Exists(control) && control!.gameObject.activeInHierarchy;
}
