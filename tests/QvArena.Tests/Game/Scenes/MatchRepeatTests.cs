/*
 * Checks that the arena is deterministic: the same seed played twice in one process must give the
 * same match. Play resets the world, seeds the random numbers, lets the scripted player fight for
 * a fixed number of frames and returns a series of fingerprint values. The tests compare two such
 * series, and a second test with different seeds shows that the fingerprint does react to the
 * match.
 */
using QvArena.Bench;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;

namespace QvArena.Tests.Game;

/// <summary>The headless arena played by the scripted player: one seed and one run of frames always give the same match.</summary>
public class MatchRepeatTests : EngineTest
{
    /// <summary>
    /// Used both as the arena's match time and for the number of frames played, 20 * 90 = 1800.
    /// </summary>
    const float MatchSeconds = 20f;

    /// <summary>
    /// In frames: 1800 frames give 200 samples, and a difference is located to within nine frames.
    /// </summary>
    const int SampleEvery = 9;

    public MatchRepeatTests()
    {
        Preferences.FilePath = null;
    }

    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void TheSameSeedPlaysTheSameMatchTwiceInOneProcess(int seed, bool immortal)
    {
        // The first play leaves pools, caches and counters warm behind it; the second must not notice.
        List<ulong> first = Play(seed, immortal, out int firstPunches);
        List<ulong> second = Play(seed, immortal, out int secondPunches);

        Assert.True(firstPunches > 0, "the scripted player never punched: the match compared was empty");
        int parted = FirstDifference(first, second);
        // Turns a sample index back into a frame index: sample 0 is taken after frame 8, and (0 +
        // 1) * 9 - 1 = 8.
        Assert.True(parted < 0, $"the second play parted from the first at frame {(parted + 1) * SampleEvery - 1}");
        Assert.Equal(firstPunches, secondPunches);
    }

    [Fact]
    public void AnotherSeedPlaysAnotherMatch()
    {
        // Guards the comparison above: a fingerprint that missed the match would be equal for any seed.
        List<ulong> one = Play(1, true, out _);
        List<ulong> two = Play(2, true, out _);
        Assert.NotEqual(one[^1], two[^1]);
    }

    /// <summary>
    /// Both plays must start from the same state, so everything up to the load is reset or set
    /// again here. The seed comes before the load, so that random draws made while the scene is
    /// built repeat too.
    /// </summary>
    static List<ulong> Play(int seed, bool immortal, out int punches)
    {
        World.Reset();
        GameSingletons.Reset();
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        Rng.Seed(seed);
        QV_Settings.Difficulty = 5;
        QV_Settings.Immortal = immortal;
        var standIn = new DesktopStandIn();
        XRSystem.hostSource = standIn;
        var player = new ScriptedPlayer(standIn);
        SceneManager.LoadScene("Arena");
        QV_WaveDirector.Instance!.matchTime = MatchSeconds;

        var fingerprint = new MatchFingerprint();
        var samples = new List<ulong>();
        int frames = (int)(MatchSeconds * 90f);
        for (int f = 0; f < frames; f++)
        {
            // The player's input is set before the step, so the frame that follows acts on it.
            player.Play(Frame);
            Step();
            if ((f + 1) % SampleEvery == 0)
            {
                fingerprint.Sample(player);
                samples.Add(fingerprint.value);
            }
        }
        punches = player.punches;
        return samples;
    }

    /// <summary>
    /// Gives the index of the first differing sample, or -1 for equal lists. When one list is the
    /// beginning of the other it gives the shorter length: 5, 7 against 5, 7, 9 gives 2.
    /// </summary>
    static int FirstDifference(List<ulong> a, List<ulong> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
                return i;
        }
        return a.Count == b.Count ? -1 : Math.Min(a.Count, b.Count);
    }
}
