/*
 * Checks how QV_BootSettings moves options between its controls and Preferences. Panel builds five
 * toggles and a slider under one root, and Step then lets the component start up and read the
 * stored values, so these have to be written before it. From there the tests go both ways: stored
 * values must show on the controls without being rewritten, and control changes must reach
 * storage. The last tests call OnDifficultyChanged directly to cover rounding, clamping and NaN.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Storage;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_BootSettingsTests : EngineTest
{
    /// <summary>
    /// The index here is also the index in Panel.toggles, the control number given to Remove and
    /// the position in the stored and default rows of the tests, so a new order has to be made in
    /// all of them.
    /// </summary>
    static readonly string[] ToggleKeys = { "qv_mr", "qv_avatar", "qv_arena", "qv_immortal", "qv_infmana" };

    public QV_BootSettingsTests()
    {
        Preferences.FilePath = null;
    }

    public override void Dispose()
    {
        Preferences.FilePath = null;
        base.Dispose();
    }

    sealed class Panel
    {
        public readonly QV_BootSettings settings;
        public readonly Toggle[] toggles = new Toggle[5];
        public readonly Slider slider;

        public Panel(bool togglesStartOn)
        {
            var root = new GameObject("Options");
            for (int i = 0; i < toggles.Length; i++)
            {
                toggles[i] = new GameObject(ToggleKeys[i], root.transform).AddComponent<Toggle>();
                // The two tests that check the display pass the opposite of the state they expect,
                // so a pass shows that start-up really moved the toggle.
                toggles[i].SetIsOnWithoutNotify(togglesStartOn);
            }
            slider = new GameObject("Difficulty", root.transform).AddComponent<Slider>();
            settings = root.AddComponent<QV_BootSettings>();
            settings.mrToggle = toggles[0];
            settings.avatarToggle = toggles[1];
            settings.arenaToggle = toggles[2];
            settings.immortalToggle = toggles[3];
            settings.infinityManaToggle = toggles[4];
            settings.difficultySlider = slider;
        }

        /// <summary>
        /// Numbers 0 to 4 pick a toggle and 5 the slider. Hiding keeps the reference in the
        /// settings and deactivates the object; otherwise the object stays active and the reference
        /// becomes null.
        /// </summary>
        public void Remove(int control, bool deactivateInstead)
        {
            Selectable target = control < 5 ? toggles[control] : slider;
            if (deactivateInstead)
            {
                target.gameObject.SetActive(false);
                return;
            }
            switch (control)
            {
                case 0: settings.mrToggle = null; break;
                case 1: settings.avatarToggle = null; break;
                case 2: settings.arenaToggle = null; break;
                case 3: settings.immortalToggle = null; break;
                case 4: settings.infinityManaToggle = null; break;
                default: settings.difficultySlider = null; break;
            }
        }
    }

    [Fact]
    public void StartShowsTheStoredValuesWithoutWritingThemBack()
    {
        // Stored values that read off, on toggles that start on: a listener attached before the state is set
        // would turn each raw value into a plain 0, and a notifying slider would turn the 9 into a 5.
        int[] raw = { 2, -1, 7, 2, 3 };
        for (int i = 0; i < raw.Length; i++)
            Preferences.SetInt(ToggleKeys[i], raw[i]);
        Preferences.SetInt("qv_difficulty", 9);
        var panel = new Panel(togglesStartOn: true);

        Step();

        for (int i = 0; i < raw.Length; i++)
        {
            // None of 2, -1, 7 and 3 counts as on, while the next test shows that 1 does.
            Assert.False(panel.toggles[i].isOn);
            Assert.Equal(raw[i], Preferences.GetInt(ToggleKeys[i]));
        }
        Assert.Equal(5f, panel.slider.value);
        Assert.Equal(9, Preferences.GetInt("qv_difficulty"));
        Assert.True(panel.slider.wholeNumbers);
        Assert.Equal(1f, panel.slider.minValue);
        Assert.Equal(5f, panel.slider.maxValue);
    }

    [Fact]
    public void StoredOnValuesShowOnAndUserChangesAreWritten()
    {
        foreach (string key in ToggleKeys)
            Preferences.SetInt(key, 1);
        Preferences.SetInt("qv_difficulty", 2);
        var panel = new Panel(togglesStartOn: false);
        Step();
        for (int i = 0; i < 5; i++)
            Assert.True(panel.toggles[i].isOn);
        Assert.Equal(2f, panel.slider.value);

        for (int i = 0; i < 5; i++)
        {
            panel.toggles[i].isOn = false;
            // The fallback of -5 cannot be mistaken for a written 0, so a missing key would fail
            // here.
            Assert.Equal(0, Preferences.GetInt(ToggleKeys[i], -5));
        }
        panel.slider.value = 4f;
        Assert.Equal(4, QV_Settings.Difficulty);
    }

    public static TheoryData<int, bool> MissingControls()
    {
        var data = new TheoryData<int, bool>();
        for (int control = 0; control < 6; control++)
        {
            data.Add(control, false);
            data.Add(control, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MissingControls))]
    public void AMissingOrHiddenControlResetsOnlyItsOwnOption(int control, bool hidden)
    {
        // Every option stored away from its default, so a reset shows.
        int[] stored = { 1, 0, 0, 1, 1 };
        // Avatar and arena default to on, the other three to off. With control 1 the expected row
        // is 1, 1, 0, 1, 1: only its second entry differs from the stored one.
        int[] defaults = { 0, 1, 1, 0, 0 };
        for (int i = 0; i < 5; i++)
            Preferences.SetInt(ToggleKeys[i], stored[i]);
        Preferences.SetInt("qv_difficulty", 5);
        var panel = new Panel(togglesStartOn: false);
        panel.Remove(control, hidden);

        Step();

        for (int i = 0; i < 5; i++)
            Assert.Equal(i == control ? defaults[i] : stored[i], Preferences.GetInt(ToggleKeys[i], -5));
        Assert.Equal(control == 5 ? 3 : 5, Preferences.GetInt("qv_difficulty", -5));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 1)]
    [InlineData(4.6f, 5)]
    [InlineData(1e30f, 5)]
    [InlineData(-1e30f, 1)]
    [InlineData(float.PositiveInfinity, 5)]
    [InlineData(float.NegativeInfinity, 1)]
    public void DifficultyFromTheSliderRoundsHalfToEvenThenClamps(float value, int stored)
    {
        // No Step runs, so the handler works on a bare component without controls. 0.4 rounds to 0
        // and is raised to 1, and 2.5 goes to the even 2; 1e30 and the infinities lie outside the
        // int range and must still end at 1 or 5.
        var panel = new GameObject("Options").AddComponent<QV_BootSettings>();
        panel.OnDifficultyChanged(value);
        Assert.Equal(stored, Preferences.GetInt("qv_difficulty", -5));
    }

    [Fact]
    public void ANaNDifficultyWritesNothing()
    {
        Preferences.SetInt("qv_difficulty", 4);
        var panel = new GameObject("Options").AddComponent<QV_BootSettings>();
        panel.OnDifficultyChanged(float.NaN);
        Assert.Equal(4, Preferences.GetInt("qv_difficulty", -5));
    }
}
