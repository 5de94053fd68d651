/*
 * Checks that QV_Settings maps its options to integer keys in Preferences: on/off options are on
 * for exactly 1, difficulty is held to 1 through 5, and writes reach the file immediately. Tests
 * go around one side of the mapping by using Preferences directly, so reading and writing are
 * verified separately. The store is static, so its path is reset before and after each test.
 */
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_SettingsTests : EngineTest
{
    public QV_SettingsTests()
    {
        // The defaults test depends on this leaving no stored values behind from an earlier test.
        Preferences.FilePath = null;
    }

    public override void Dispose()
    {
        Preferences.FilePath = null;
        base.Dispose();
    }

    // Each on/off option by its key, so one table covers all five.
    internal static bool Read(string key) => key switch
    {
        "qv_mr" => QV_Settings.MixedReality,
        "qv_avatar" => QV_Settings.ShowAvatar,
        "qv_arena" => QV_Settings.ShowArena,
        "qv_immortal" => QV_Settings.Immortal,
        "qv_infmana" => QV_Settings.InfiniteMana,
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// Counterpart of Read; a new option needs a case in both. An unknown key throws, so a mistyped
    /// data row fails instead of passing unnoticed.
    /// </summary>
    internal static void Write(string key, bool on)
    {
        switch (key)
        {
            case "qv_mr": QV_Settings.MixedReality = on; break;
            case "qv_avatar": QV_Settings.ShowAvatar = on; break;
            case "qv_arena": QV_Settings.ShowArena = on; break;
            case "qv_immortal": QV_Settings.Immortal = on; break;
            case "qv_infmana": QV_Settings.InfiniteMana = on; break;
            default: throw new ArgumentException(key);
        }
    }

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        Assert.False(QV_Settings.MixedReality);
        Assert.True(QV_Settings.ShowAvatar);
        Assert.True(QV_Settings.ShowArena);
        Assert.False(QV_Settings.Immortal);
        Assert.False(QV_Settings.InfiniteMana);
        Assert.Equal(3, QV_Settings.Difficulty);
    }

    /// <summary>
    /// A default applies when the key is absent, not when its value is odd: qv_avatar defaults to
    /// on, yet a stored 2 reads as off.
    /// </summary>
    [Theory]
    [InlineData("qv_mr", 1, true)]
    [InlineData("qv_mr", 2, false)]
    [InlineData("qv_mr", -1, false)]
    [InlineData("qv_avatar", 0, false)]
    [InlineData("qv_avatar", 2, false)]
    [InlineData("qv_arena", -1, false)]
    [InlineData("qv_arena", 1, true)]
    [InlineData("qv_immortal", 1, true)]
    [InlineData("qv_immortal", 7, false)]
    [InlineData("qv_infmana", 1, true)]
    [InlineData("qv_infmana", int.MinValue, false)]
    public void AnOnOffOptionIsOnOnlyForAStoredOne(string key, int stored, bool expected)
    {
        Preferences.SetInt(key, stored);
        Assert.Equal(expected, Read(key));
    }

    [Theory]
    [InlineData("qv_mr")]
    [InlineData("qv_avatar")]
    [InlineData("qv_arena")]
    [InlineData("qv_immortal")]
    [InlineData("qv_infmana")]
    public void WritingAnOnOffOptionStoresOneOrZero(string key)
    {
        // Starting from 2 means the 1 and 0 must come from the writes, and the fallback of -5
        // exposes a missing key.
        Preferences.SetInt(key, 2);
        Write(key, true);
        Assert.Equal(1, Preferences.GetInt(key, -5));
        Write(key, false);
        Assert.Equal(0, Preferences.GetInt(key, -5));
    }

    /// <summary>
    /// These values bypass the setter, so the getter has to clamp by itself: 9 reads as 5 and 0 as
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(int.MaxValue, 5)]
    public void StoredDifficultyReadsClampedToOneToFive(int stored, int expected)
    {
        Preferences.SetInt("qv_difficulty", stored);
        Assert.Equal(expected, QV_Settings.Difficulty);
    }

    [Theory]
    [InlineData(7, 5)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    [InlineData(int.MaxValue, 5)]
    public void WritingDifficultyStoresItClamped(int written, int stored)
    {
        // Read back raw below, because the clamping getter would hide an unclamped stored value.
        QV_Settings.Difficulty = written;
        Assert.Equal(stored, Preferences.GetInt("qv_difficulty", -5));
    }

    [Fact]
    public void EveryWriteReachesTheFileAtOnce()
    {
        // The folder is unique to this run and is not created here, so the first save has to
        // create it.
        string folder = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "preferences.json");
        try
        {
            Preferences.FilePath = file;
            // All three values differ from their defaults, so a lost write cannot pass as a
            // default.
            QV_Settings.Immortal = true;
            QV_Settings.ShowArena = false;
            QV_Settings.Difficulty = 4;

            // Pointing the store at the file again drops what is in memory, so these reads come from disk.
            Preferences.FilePath = file;
            Assert.True(QV_Settings.Immortal);
            Assert.False(QV_Settings.ShowArena);
            Assert.Equal(4, QV_Settings.Difficulty);
        }
        finally
        {
            // Detaches the store before the folder is deleted, so that no later write goes to that
            // path.
            Preferences.FilePath = null;
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }
}
