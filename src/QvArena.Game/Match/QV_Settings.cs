namespace QvArena.Game;

/// <summary>The six user options kept between runs; the only place that knows their keys, defaults and ranges.</summary>
public static class QV_Settings
{
    const string MixedRealityKey = "qv_mr";
    const string ShowAvatarKey = "qv_avatar";
    const string ShowArenaKey = "qv_arena";
    const string ImmortalKey = "qv_immortal";
    const string InfiniteManaKey = "qv_infmana";
    const string DifficultyKey = "qv_difficulty";

    public const int MinDifficulty = 1;
    public const int MaxDifficulty = 5;
    public const int DefaultDifficulty = 3;

    // Nothing is cached: the boot panel writes while other readers may already be alive, and each read must see it.
    public static bool MixedReality
    {
        get => ReadOnOff(MixedRealityKey, false);
        set => WriteOnOff(MixedRealityKey, value);
    }

    public static bool ShowAvatar
    {
        get => ReadOnOff(ShowAvatarKey, true);
        set => WriteOnOff(ShowAvatarKey, value);
    }

    public static bool ShowArena
    {
        get => ReadOnOff(ShowArenaKey, true);
        set => WriteOnOff(ShowArenaKey, value);
    }

    public static bool Immortal
    {
        get => ReadOnOff(ImmortalKey, false);
        set => WriteOnOff(ImmortalKey, value);
    }

    public static bool InfiniteMana
    {
        get => ReadOnOff(InfiniteManaKey, false);
        set => WriteOnOff(InfiniteManaKey, value);
    }

    public static int Difficulty
    {
        get => Mathf.Clamp(Preferences.GetInt(DifficultyKey, DefaultDifficulty), MinDifficulty, MaxDifficulty);
        set => Preferences.SetInt(DifficultyKey, Mathf.Clamp(value, MinDifficulty, MaxDifficulty));
    }

    // Only an exact 1 is on, so a corrupted or foreign value (2, -1) falls back to off rather than to on.
    static bool ReadOnOff(string key, bool defaultOn) => Preferences.GetInt(key, defaultOn ? 1 : 0) == 1;

    // Preferences writes the file at every set, which is the flush each option change needs.
    static void WriteOnOff(string key, bool on) => Preferences.SetInt(key, on ? 1 : 0);
}
