/*
 * Covers the match clock, the timed spawn checks, the dealing of attack tokens, the score and the
 * enemy strength factor. Tests put enemies straight into the director's ground and air lists, then
 * either call a deal method or step frames until a timer runs out. The helpers supply a director
 * without a clock, live or retreating enemies, and references to destroyed objects. Random deals
 * are repeated over many seeds, so that a rule has to hold whichever enemies are drawn. A counting
 * spawner records spawn requests without creating enemies.
 */
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Scenes;
using QvArena.Engine.Timing;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_WaveDirectorTests : MatchCoreTest
{
    // Exact in binary, so the clock lands on whole seconds; below the engine's 1/3 s cap on one frame's scaled time.
    const float QuarterSecond = 0.25f;

    /// <summary>
    /// A match time of zero switches the clock off, so long runs do not end the match halfway
    /// through a test. The setup runs after that and may change any field, including the match
    /// time.
    /// </summary>
    static QV_WaveDirector Waves(Action<QV_WaveDirector>? setup = null) => Spawn<QV_WaveDirector>("Waves", w =>
    {
        w.matchTime = 0f;
        setup?.Invoke(w);
    });

    static GameObject EnemyObject(bool retreating = false, bool hasToken = false)
    {
        QV_EnemyAI ai = Spawn<QV_EnemyAI>("Enemy", e => e.isRetreating = retreating);
        ai.hasToken = hasToken;
        return ai.gameObject;
    }

    /// <summary>
    /// The returned reference is not null in C#, although the engine object behind it is destroyed.
    /// That is how an enemy looks when it was never unregistered.
    /// </summary>
    static GameObject DestroyedObject()
    {
        GameObject gone = EnemyObject();
        EngineObject.Destroy(gone);
        return gone;
    }

    [Fact]
    public void ClockEndsTheMatchAfter180ScaledSecondsAndLoadsTheEnding()
    {
        LoadScenes("Arena", "Ending", "Boot");
        QV_GameDirector game = Spawn<QV_GameDirector>("Director");
        // Spawned without the Waves helper, which would set the match time to zero; this test
        // needs the default of 180 s.
        QV_WaveDirector waves = Spawn<QV_WaveDirector>("Waves");

        // Ten seconds go by while paused and the clock must still read 180. After resuming, 179.5
        // s leave the match running and the last two quarter-second frames bring it to exactly
        // 180.
        game.TogglePause();
        StepSeconds(10f, QuarterSecond);
        Assert.Equal(180f, waves.matchTime, 3);
        game.TogglePause();

        StepSeconds(179.5f, QuarterSecond);
        Assert.False(game.matchOver);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);

        StepSeconds(0.5f, QuarterSecond);
        Assert.True(game.matchOver);
        Assert.Equal("Ending", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void MatchTimeOfZeroMeansNoClock()
    {
        LoadScenes("Arena", "Ending");
        QV_GameDirector game = Spawn<QV_GameDirector>("Director");
        QV_WaveDirector waves = Waves();

        // 200 s lies beyond the default match length, so a clock that was still running would have
        // ended the match.
        StepSeconds(200f, QuarterSecond);

        Assert.False(game.matchOver);
        Assert.Equal(0f, waves.matchTime);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Four ground entries still allow a spawn and five do not; five air entries block the air
    /// side. Each side is judged on its own, so a full ground list does not hold back a flying
    /// enemy.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(5, 0, 0, 1)]
    [InlineData(4, 5, 1, 0)]
    [InlineData(7, 9, 0, 0)]
    public void SpawnCheckEveryFiveSecondsUnderTheCaps(int groundEntries, int airEntries, int groundPerCheck, int airPerCheck)
    {
        CountingSpawner spawner = Spawn<CountingSpawner>("Spawner");
        QV_WaveDirector waves = Waves();
        // Destroyed entries still count until they are unregistered.
        for (int i = 0; i < groundEntries; i++)
            waves.activeGround.Add(DestroyedObject());
        for (int i = 0; i < airEntries; i++)
            waves.activeAir.Add(DestroyedObject());

        // Twenty quarter-second frames add up to exactly 5 s and spawn nothing; the check falls in
        // frame 21. Another 21 frames bring the second check, so the count starts afresh after
        // each one.
        Step(20, QuarterSecond);
        Assert.Equal((0, 0), (spawner.ground, spawner.air));

        Step(1, QuarterSecond);
        Assert.Equal((groundPerCheck, airPerCheck), (spawner.ground, spawner.air));

        Step(21, QuarterSecond);
        Assert.Equal((2 * groundPerCheck, 2 * airPerCheck), (spawner.ground, spawner.air));
    }

    /// <summary>
    /// Only one of the six entries can take a token: two are destroyed, two are retreating and one
    /// has no enemy component. Dealing by list size or picking before filtering would miss the live
    /// one for some seeds. Retreating enemies keep whatever flag they had.
    /// </summary>
    [Fact]
    public void LoneLiveEnemyAmongSixEntriesAlwaysGetsTheToken()
    {
        QV_WaveDirector waves = Waves();
        GameObject keepsFalse = EnemyObject(retreating: true, hasToken: false);
        GameObject keepsTrue = EnemyObject(retreating: true, hasToken: true);
        GameObject live = EnemyObject();
        waves.activeGround.AddRange([DestroyedObject(), keepsFalse, new GameObject("Prop"), live, keepsTrue, DestroyedObject()]);

        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            // Cleared for each seed, or a token left from the previous deal would hide one that
            // was not granted.
            live.GetComponent<QV_EnemyAI>()!.hasToken = false;

            waves.DealGroundTokensNow();

            Assert.True(live.GetComponent<QV_EnemyAI>()!.hasToken);
            Assert.False(keepsFalse.GetComponent<QV_EnemyAI>()!.hasToken);
            Assert.True(keepsTrue.GetComponent<QV_EnemyAI>()!.hasToken);
            Assert.Equal(30f, waves.groundTokenTimer);
        }
    }

    /// <summary>
    /// With four enemies, half plus one is three, so a deal grants one, two or three tokens. The 60
    /// seeds must produce each of these counts, and each enemy must be picked at least once.
    /// </summary>
    [Fact]
    public void DealGivesARandomShareOfUpToHalfPlusOne()
    {
        QV_WaveDirector waves = Waves();
        var enemies = new List<QV_EnemyAI>();
        for (int i = 0; i < 4; i++)
        {
            GameObject enemy = EnemyObject();
            enemy.GetComponent<QV_EnemyAI>()!.isFlying = true;
            enemies.Add(enemy.GetComponent<QV_EnemyAI>()!);
            waves.activeAir.Add(enemy);
        }
        var shares = new HashSet<int>();
        var everGranted = new bool[4];

        for (int seed = 0; seed < 60; seed++)
        {
            Rng.Seed(seed);
            waves.DealAirTokensNow();
            int granted = 0;
            for (int i = 0; i < 4; i++)
            {
                if (enemies[i].hasToken)
                {
                    granted++;
                    everGranted[i] = true;
                }
            }
            shares.Add(granted);
        }

        Assert.Equal(new HashSet<int> { 1, 2, 3 }, shares);
        Assert.All(everGranted, Assert.True);
    }

    /// <summary>
    /// A deal that finds only retreating enemies waits the retry time instead of the full interval.
    /// The retry has a lower limit of 0.5 s, so 0.2 becomes 0.5 while 5 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 5f)]
    [InlineData(false, 0.2f, 0.5f)]
    [InlineData(true, 5f, 5f)]
    [InlineData(true, 0.2f, 0.5f)]
    public void DealOverOnlyRetreatingEnemiesRetriesSoon(bool isFlying, float retrySeconds, float expectedRetry)
    {
        QV_WaveDirector waves = Waves(w => w.tokenRetrySeconds = retrySeconds);
        GameObject enemy = EnemyObject(retreating: true);
        (isFlying ? waves.activeAir : waves.activeGround).Add(enemy);
        Step(1, QuarterSecond);

        if (isFlying)
            waves.DealAirTokensNow();
        else
            waves.DealGroundTokensNow();
        float timer = isFlying ? waves.airTokenTimer : waves.groundTokenTimer;
        Assert.Equal(expectedRetry, timer);

        // Once the enemy stops retreating, the retry deals to it.
        var ai = enemy.GetComponent<QV_EnemyAI>()!;
        ai.isRetreating = false;
        // Stops one frame before the timer runs out, for example at 4.75 of 5 s, when no token may
        // have been dealt yet; the next frame must deal it.
        StepSeconds(expectedRetry - QuarterSecond, QuarterSecond);
        Assert.False(ai.hasToken);
        Step(1, QuarterSecond);
        Assert.True(ai.hasToken);
    }

    /// <summary>
    /// With nobody to deal to, the next deal comes after the full interval of 12 s and not after
    /// the short retry delay, which is for lists that hold only unsuitable entries.
    /// </summary>
    [Fact]
    public void EmptyListCountsAsDealtAndWaitsTheFullInterval()
    {
        QV_WaveDirector waves = Waves(w => w.tokenInterval = 12f);
        Assert.Equal(12f, waves.groundTokenTimer);

        waves.DealGroundTokensNow();

        Assert.Equal(12f, waves.groundTokenTimer);
    }

    /// <summary>
    /// At half speed, 19.5 s of frames make 9.75 scaled seconds, too few for the interval of 10.
    /// Another 0.75 s brings it to 10.125 and the deal has happened.
    /// </summary>
    [Fact]
    public void FramesDealTokensEveryIntervalOfScaledTime()
    {
        QV_WaveDirector waves = Waves(w => w.tokenInterval = 10f);
        GameObject enemy = EnemyObject(hasToken: false);
        waves.activeGround.Add(enemy);
        var ai = enemy.GetComponent<QV_EnemyAI>()!;
        Time.timeScale = 0.5f;

        StepSeconds(19.5f, QuarterSecond);
        Assert.False(ai.hasToken);
        StepSeconds(0.75f, QuarterSecond);
        Assert.True(ai.hasToken);
    }

    /// <summary>Counts the tokens it is dealt.</summary>
    public sealed class TokenCounter : Behaviour
    {
        public int received;

        /// <summary>
        /// Counts calls whether or not a token is granted, so an enemy listed twice shows up as
        /// two.
        /// </summary>
        public void ReceiveToken(bool granted) => received++;
    }

    // An enemy destroyed without being unregistered stays counted; when its copy comes back as a new spawn, the new
    // life takes the old entry's place rather than being counted, and dealt to, twice.
    [Fact]
    public void AnEnemyBroughtBackFromAStaleEntryIsCountedAndDealtToOnce()
    {
        QV_WaveDirector waves = Waves();
        GameObject template = GameObject.CreateTemplate("Grunt");
        // Lets the template hand out a destroyed copy again. The identity check below proves that
        // this happened; with a different object the stale entry would never be met.
        template.recycleCopies = true;
        template.AddComponent<QV_EnemyAI>();
        template.AddComponent<TokenCounter>();
        GameObject first = EngineObject.Instantiate(template);
        waves.RegisterEnemy(first, false);
        Step();
        EngineObject.Destroy(first);
        StepSeconds(3.2f);

        GameObject next = EngineObject.Instantiate(template);
        Assert.Same(first, next);
        waves.RegisterEnemy(next, false);
        waves.DealGroundTokensNow();

        Assert.Equal(new[] { next }, waves.activeGround);
        Assert.Equal(1, next.GetComponent<TokenCounter>()!.received);
    }

    /// <summary>
    /// The retreating enemy left behind makes the new deal fall back to the retry delay, so a timer
    /// of 5 instead of 30 is the evidence that a deal took place.
    /// </summary>
    [Fact]
    public void UnregisterRemovesTheEnemyAndDealsAgain()
    {
        QV_WaveDirector waves = Waves();
        GameObject retreating = EnemyObject(retreating: true);
        GameObject leaving = EnemyObject();
        waves.activeGround.AddRange([retreating, leaving]);

        waves.UnregisterEnemy(leaving, false);

        Assert.Equal(new[] { retreating }, waves.activeGround);
        Assert.Equal(5f, waves.groundTokenTimer);
    }

    /// <summary>
    /// The timer starts at 22 as a marker: 22 afterwards means no deal, 30 means a deal with a full
    /// new interval. A token held by a retreating enemy does not count as held, so the third row
    /// deals again.
    /// </summary>
    [Theory]
    [InlineData(true, false, 22f)]
    [InlineData(false, false, 30f)]
    [InlineData(true, true, 30f)]
    public void ReassignDealsOnlyWhenNoFighterMayAttack(bool holderHasToken, bool holderRetreats, float expectedTimer)
    {
        QV_WaveDirector waves = Waves();
        waves.groundTokenTimer = 22f;
        waves.activeGround.AddRange([DestroyedObject(), EnemyObject(retreating: holderRetreats, hasToken: holderHasToken), EnemyObject()]);

        waves.ReassignTokenIfNoneHeld(false);

        Assert.Equal(expectedTimer, waves.groundTokenTimer);
    }

    [Fact]
    public void ScoreIsFrozenOnceTheMatchIsOver()
    {
        QV_GameDirector game = Spawn<QV_GameDirector>("Director");
        QV_WaveDirector waves = Waves();
        waves.AddScore(75);

        game.matchOver = true;
        waves.AddScore(50);

        Assert.Equal(75, waves.score);
    }

    /// <summary>
    /// Difficulty alone gives 0.5 at level 1 and 0.25 more for each step. Arena level 3 raises 1.5
    /// to 1.8, and very low levels stop at 0.1 instead of reaching zero or below. Without a
    /// director the arena level of the row is not applied, so the result stays 1.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, 0.5f)]
    [InlineData(2, 1, true, 0.75f)]
    [InlineData(3, 1, true, 1f)]
    [InlineData(4, 1, true, 1.25f)]
    [InlineData(5, 1, true, 1.5f)]
    [InlineData(5, 3, true, 1.8f)]
    [InlineData(5, 3, false, 1.5f)]
    [InlineData(1, -20, true, 0.1f)]
    [InlineData(3, -9, true, 0.1f)]
    public void StrengthFactorFollowsDifficultyAndArenaLevel(int difficulty, int arenaLevel, bool withDirector, float expected)
    {
        QV_Settings.Difficulty = difficulty;
        if (withDirector)
            Waves(w => w.arenaLevel = arenaLevel);

        Assert.Equal(expected, QV_WaveDirector.EnemyStrengthMultiplier(), 5);
    }
}

/// <summary>
/// Overrides the spawn call without passing it to the base, so no enemy appears and the lists keep
/// the sizes the test gave them.
/// </summary>
file sealed class CountingSpawner : QV_SafeSpawner
{
    public int ground;
    public int air;

    public override void SpawnEnemy(bool isFlying)
    {
        if (isFlying)
            air++;
        else
            ground++;
    }
}
