/*
 * Checks how QV_Character takes damage, heals, falls, dies, speaks and loads its profile. Player
 * and Enemy spawn a fighter, set its fields in the spawn callback and run one Step, so profiles
 * and difficulty must be in place before they are called. The tests then call the fighter directly
 * and read its health, the wave director's score, the played clips and the messages that
 * EnemyMessages records on an enemy. Phrases depend on random draws, which SeedDraws or Rng.Seed
 * fixes before the call under test.
 */
using System.Numerics;
using QvArena.Engine.Audio;
using QvArena.Engine.Core;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Scenes;
using QvArena.Game;

namespace QvArena.Tests.Game;

public class QV_CharacterTests : MatchCoreTest
{
    static readonly Vector3 HitPoint = new(1f, 1.5f, 2f);

    /// <summary>
    /// The setup callback runs after the defaults, so it can override them, and before the Step, so
    /// start-up sees its values.
    /// </summary>
    QV_Character Player(float divisor = 3f, Action<QV_Character>? setup = null)
    {
        QV_Character player = Spawn<QV_Character>("Player", c =>
        {
            c.isPlayer = true;
            c.playerDamageDivisor = divisor;
            setup?.Invoke(c);
        });
        Step();
        return player;
    }

    /// <summary>
    /// Magic does triple damage to this enemy. Leaving out QV_EnemyAI covers the path where the
    /// character has to remove its own body.
    /// </summary>
    static QV_Character Enemy(float maxHp = 1000f, bool withBehaviour = true, string? profileID = null)
    {
        QV_Character enemy = Spawn<QV_Character>("Enemy", c =>
        {
            c.maxHp = maxHp;
            c.profileID = profileID;
            c.enemyMagicDamageMult = 3f;
            c.gameObject.AddComponent<EnemyMessages>();
            c.gameObject.AddComponent<NavMeshAgent>();
            if (withBehaviour)
                c.gameObject.AddComponent<QV_EnemyAI>();
        });
        Step();
        return enemy;
    }

    static QV_WaveDirector WaveDirector(int arenaLevel = 1) =>
        Spawn<QV_WaveDirector>("Waves", w => { w.matchTime = 0f; w.arenaLevel = arenaLevel; });

    static QV_GameDirector GameDirector() => Spawn<QV_GameDirector>("Director");

    [Theory]
    [InlineData(1, 3f, false, 30f, 5f)]
    [InlineData(3, 3f, false, 30f, 10f)]
    [InlineData(5, 3f, false, 30f, 15f)]
    [InlineData(3, 3f, true, 30f, 20f)]
    [InlineData(3, 0f, false, 0.3f, 3f)]
    [InlineData(3, -4f, false, 0.3f, 3f)]
    [InlineData(3, 0.05f, false, 0.3f, 3f)]
    [InlineData(3, 0.1f, false, 0.3f, 3f)]
    public void PlayerDamageScalesWithDifficultyAndDivisor(int difficulty, float divisor, bool isMagic, float amount, float expectedLoss)
    {
        // The loss is amount / divisor, times 0.5, 1 or 1.5 at difficulty 1, 3 or 5, times 2 for
        // magic: 30 / 3 * 0.5 = 5. Divisors of 0, -4 and 0.05 give the same 0.3 / 0.1 = 3 as 0.1
        // does, so 0.1 acts as the floor.
        QV_Settings.Difficulty = difficulty;
        QV_Character player = Player(divisor, c => c.playerMagicDamageMult = 2f);

        player.TakeDamage(amount, HitPoint, isMagic);

        Assert.Equal(100f - expectedLoss, player.currentHp, 3);
        Assert.False(player.isDead);
    }

    [Theory]
    [InlineData(true, float.NaN)]
    [InlineData(true, float.PositiveInfinity)]
    [InlineData(true, float.NegativeInfinity)]
    [InlineData(false, float.NaN)]
    [InlineData(false, float.PositiveInfinity)]
    [InlineData(false, float.NegativeInfinity)]
    public void NonFiniteDamageChangesNothing(bool isPlayer, float amount)
    {
        QV_WaveDirector waves = WaveDirector();
        QV_Character target = isPlayer ? Player() : Enemy(maxHp: 50f);
        target.vfxHit = GameObject.CreateTemplate("Spark");
        target.vfxHit.AddComponent<HitSpark>();
        target.sfxHit = new AudioClip("thud", 0.2f);
        // Counted after the fighter and the spark template exist, so a spark spawned by the hit
        // would raise the number.
        int objectsBefore = World.Objects.Count;
        float hpBefore = target.currentHp;

        target.TakeDamage(amount, HitPoint, false);

        Assert.Equal(hpBefore, target.currentHp);
        Assert.False(target.isDead);
        Assert.Equal(0, waves.score);
        Assert.Equal(objectsBefore, World.Objects.Count);
        Assert.Empty(played);
        if (!isPlayer)
            Assert.Empty(target.GetComponent<EnemyMessages>()!.received);
    }

    [Theory]
    [InlineData(12.5f, 1f, false, 12, 12.5f)]
    [InlineData(13.5f, 1f, false, 14, 13.5f)]
    [InlineData(0.4f, 1f, false, 0, 0.4f)]
    [InlineData(10f, 0f, false, 10, 10f)]
    [InlineData(10f, -2f, false, 10, 10f)]
    [InlineData(6.25f, 2f, false, 12, 12.5f)]
    [InlineData(10f, 1f, true, 30, 30f)]
    public void EnemyDamageScoresRoundedHalfToEven(float amount, float damageMultiplier, bool isMagic, int expectedPoints, float expectedLoss)
    {
        QV_WaveDirector waves = WaveDirector();
        // A multiplier of 0 or -2 leaves the damage as if it were 1. Health loses the scaled
        // damage unrounded and the score gets it rounded: 6.25 * 2 = 12.5 takes 12.5 health but
        // scores 12, the even neighbour, while 13.5 scores 14.
        waves.enemyDamageMultiplier = damageMultiplier;
        QV_Character enemy = Enemy();

        enemy.TakeDamage(amount, HitPoint, isMagic);

        Assert.Equal(expectedPoints, waves.score);
        Assert.Equal(1000f - expectedLoss, enemy.currentHp, 3);
        Assert.Equal(new[] { "TakeHit" }, enemy.GetComponent<EnemyMessages>()!.received);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LethalEnemyHitScoresDamageAndKillThenHandsOverToDeath(bool withBehaviour)
    {
        QV_WaveDirector waves = WaveDirector();
        QV_Character enemy = Enemy(maxHp: 5f, withBehaviour: withBehaviour);

        enemy.TakeDamage(40f, HitPoint, false);

        Assert.True(enemy.isDead);
        // 40 points for the whole blow and 50 for the kill. Damage beyond the 5 health left is not
        // cut off, so health ends at 5 - 40 = -35.
        Assert.Equal(90, waves.score);
        Assert.Equal(new[] { "DieAnim" }, enemy.GetComponent<EnemyMessages>()!.received);
        Assert.False(enemy.GetComponent<NavMeshAgent>()!.enabled);

        enemy.TakeDamage(10f, HitPoint, false);
        Assert.Equal(90, waves.score);
        Assert.Equal(-35f, enemy.currentHp);

        // Without a behaviour the character clears the body away itself; with one, the death presentation
        // does, on the same 3 s.
        StepSeconds(2.9f);
        Assert.True(enemy.gameObject.IsAlive);
        StepSeconds(0.2f);
        Assert.False(enemy.gameObject.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LethalPlayerHitOpensSecondWindOrEndsMatch(bool secondWindAvailable)
    {
        var diePhrase = new AudioClip("argh", 1f);
        QV_GameDirector game = GameDirector();
        QV_SecondWind secondWind = Spawn<QV_SecondWind>("SecondWind", s => s.usedThisRun = !secondWindAvailable);
        QV_Character player = Player(divisor: 1f, c => c.playerDiePhrases = [diePhrase]);
        // With draws above one half the death phrase plays if the player dies, so its absence
        // means that death was held off.
        SeedDraws(above: true);

        player.TakeDamage(150f, HitPoint, false);

        Assert.Equal(!secondWindAvailable, player.isDead);
        Assert.Equal(!secondWindAvailable, game.matchOver);
        Assert.Equal(!secondWindAvailable, played.Exists(p => p.clip == diePhrase));
        if (secondWindAvailable)
        {
            // Second wind stops health at 0 where the plain path lets it run to 100 - 150 = -50,
            // and while it is active even 500 more damage changes nothing.
            Assert.Equal(0f, player.currentHp);
            Assert.True(secondWind.isActive);
            player.TakeDamage(500f, HitPoint, false);
            Assert.Equal(0f, player.currentHp);
            Assert.False(player.isDead);
        }
        else
        {
            Assert.Equal(-50f, player.currentHp);
        }
    }

    [Fact]
    public void ImmortalPlayerFeelsTheHitButKeepsHealth()
    {
        QV_Settings.Immortal = true;
        var thud = new AudioClip("thud", 0.2f);
        QV_Character player = Player(setup: c =>
        {
            c.sfxHit = thud;
            c.vfxHit = GameObject.CreateTemplate("Spark");
            c.vfxHit.AddComponent<HitSpark>();
        });
        // Moved off the origin and away from HitPoint, so the place of the sound and that of the
        // spark cannot be confused.
        player.transform.position = new Vector3(0f, 0f, 5f);

        player.TakeDamage(1000f, HitPoint, false);
        player.ApplyFallPenalty(40f);

        Assert.Equal(100f, player.currentHp);
        Assert.False(player.isDead);
        HitSpark? spark = EngineObject.FindObjectOfType<HitSpark>();
        Assert.NotNull(spark);
        Assert.Equal(HitPoint, spark.transform.position);
        // The sound comes from the fighter, not from where the blow landed.
        (AudioSource source, _) = Assert.Single(played, p => p.clip == thud);
        Assert.Equal(player.transform.position, source.transform.position);
        Assert.Equal(1f, source.spatialBlend);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitPhrasePlaysOnlyWhenTheDrawIsAboveHalf(bool above)
    {
        var ouch = new AudioClip("ouch", 1f);
        QV_Character player = Player(setup: c => c.playerHitPhrases = [ouch]);
        // Seeded after the player has spawned, so draws made during start-up cannot use up the
        // chosen one.
        SeedDraws(above);

        player.TakeDamage(3f, HitPoint, false);

        Assert.Equal(above, played.Exists(p => p.clip == ouch && p.source == player.voiceSource));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartPhrasePlaysOnlyWhenTheLoadedSceneRunsAMatch(bool sceneHasWaves)
    {
        var hello = new AudioClip("ready", 1f);
        QV_Character player = Player(setup: c => c.playerStartPhrases = [hello]);
        // The player has to survive the load, because it speaks its phrase once the new scene is
        // there.
        EngineObject.DontDestroyOnLoad(player.gameObject);
        SceneManager.Register("Arena", () =>
        {
            if (sceneHasWaves)
                new GameObject("Waves").AddComponent<QV_WaveDirector>();
        });
        SeedDraws(above: true);

        SceneManager.LoadScene("Arena");

        Assert.Equal(sceneHasWaves, played.Exists(p => p.clip == hello && p.source == player.voiceSource));
    }

    [Fact]
    public void EmptyPhraseListStillConsumesOneDraw()
    {
        QV_Character player = Player();
        // The expected state is recorded by drawing once from seed 7, and the same seed is then
        // set again for the real hit. Skipping the draw for an empty list would shift the random
        // results that follow.
        Rng.Seed(7);
        _ = Rng.value;
        ulong afterOneDraw = Rng.state;
        Rng.Seed(7);

        player.TakeDamage(3f, HitPoint, false);

        Assert.Equal(afterOneDraw, Rng.state);
    }

    [Theory]
    [InlineData(50f, 80f, 100f)]
    [InlineData(50f, 20f, 70f)]
    [InlineData(50f, -80f, 0f)]
    [InlineData(-20f, 5f, 0f)]
    public void HealClampsToZeroAndMaximum(float start, float amount, float expected)
    {
        QV_Character player = Player();
        // The sum is clamped at both ends: 50 + 80 = 130 becomes 100, and -20 + 5 = -15 becomes 0.
        player.currentHp = start;

        player.Heal(amount);

        Assert.Equal(expected, player.currentHp);
    }

    [Theory]
    [InlineData(true, 10.5f, 10f, 1f)]
    [InlineData(true, 50f, 10f, 40f)]
    [InlineData(true, 0.5f, 0f, 1f)]
    [InlineData(false, 10.5f, 10f, 1f)]
    [InlineData(false, 30f, 5f, 25f)]
    [InlineData(false, 5f, 100f, 1f)]
    public void FallPenaltyNeverKills(bool isPlayer, float start, float units, float expected)
    {
        QV_Character fighter = isPlayer ? Player() : Enemy();
        fighter.currentHp = start;

        // The result is the larger of 1 and start - units, so 10.5 - 10 = 0.5 gives 1, and a start
        // of 0.5 is even raised to 1. Units are plain health points: the enemy with a maximum of
        // 1000 drops from 30 to 25 for 5 units.
        fighter.ApplyFallPenalty(units);

        Assert.Equal(expected, fighter.currentHp, 4);
        Assert.False(fighter.isDead);
    }

    [Fact]
    public void DeadFighterIgnoresDamageHealingAndFalls()
    {
        QV_WaveDirector waves = WaveDirector();
        QV_Character enemy = Enemy(maxHp: 50f);
        // MarkDead leaves health at 50, so it is the dead flag and not empty health that blocks
        // the three calls.
        enemy.MarkDead();

        enemy.TakeDamage(10f, HitPoint, false);
        enemy.Heal(10f);
        enemy.ApplyFallPenalty(10f);

        Assert.Equal(50f, enemy.currentHp);
        Assert.Equal(0, waves.score);
        Assert.Empty(enemy.GetComponent<EnemyMessages>()!.received);
    }

    [Theory]
    [InlineData(1, 20f, 25f)]
    [InlineData(2, 15f, 20f)]
    [InlineData(3, 10f, 15f)]
    [InlineData(4, 5f, 10f)]
    [InlineData(5, 2f, 7f)]
    public void HealUnitsFollowDifficulty(int difficulty, float combo, float blast)
    {
        QV_Settings.Difficulty = difficulty;
        QV_Character player = Player();

        // Blast healing is 5 above combo healing at each difficulty. Combo healing falls by 5 a
        // step until the last, where it is 2.
        Assert.Equal(combo, player.ComboHealUnits());
        Assert.Equal(blast, player.BlastHealUnits());
    }

    [Theory]
    [InlineData(5, "grunt", 75f, "Grunt")]
    [InlineData(1, "grunt", 25f, "Grunt")]
    [InlineData(3, "grunt", 50f, "Grunt")]
    [InlineData(5, "blank", 120f, "UNKNOWN ENEMY")]
    [InlineData(5, "missing", 120f, "UNKNOWN ENEMY")]
    [InlineData(5, null, 120f, "UNKNOWN ENEMY")]
    public void EnemyHealthComesFromProfileTimesStrength(int difficulty, string? profileID, float expectedHp, string expectedName)
    {
        QV_Settings.Difficulty = difficulty;
        // Filled before the enemy is spawned, since its start-up looks up the profile. Strength is
        // 0.5, 1 or 1.5 at difficulty 1, 3 or 5: the grunt's base of 50 gives 75 at 5, and an
        // enemy without a usable record keeps its own 80, which becomes 120.
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Data");
        bridge.enemyProfiles["grunt"] = new QV_EnemyProfile { profileID = "grunt", name = "Grunt", healthBase = 50f, physDamageMult = 2f };
        // A record of zeros and an empty name must leave the designer's values alone.
        bridge.enemyProfiles["blank"] = new QV_EnemyProfile { profileID = "blank" };

        QV_Character enemy = Enemy(maxHp: 80f, profileID: profileID);

        Assert.Equal(expectedHp, enemy.maxHp, 4);
        Assert.Equal(expectedHp, enemy.currentHp, 4);
        Assert.Equal(expectedName, enemy.characterName);
        Assert.Equal(profileID == "grunt" ? 2f : 1f, enemy.enemyPhysDamageMult);
    }

    [Fact]
    public void PlayerProfileSetsHealthFromFixedBase()
    {
        QV_DataBridge bridge = Spawn<QV_DataBridge>("Data");
        bridge.playerProfiles["hero"] = new QV_PlayerProfile { profileID = "hero", maxHealthMultiplier = 1.5f, incomingDamageMultiplier = 2f };

        // The 80 is ignored: the player's health is 100 * 1.5 = 150. With a divisor of 1, the
        // incoming multiplier of 2 turns 10 damage into 20, which leaves 130.
        QV_Character player = Player(divisor: 1f, c => { c.maxHp = 80f; c.profileID = "hero"; });

        Assert.Equal(150f, player.maxHp);
        Assert.Equal(150f, player.currentHp);
        player.TakeDamage(10f, HitPoint, false);
        Assert.Equal(130f, player.currentHp);
        Assert.Equal(1f, player.playerMagicDamageMult);
    }
}

/// <summary>
/// Sits beside the character and notes the messages it gets in order, so a test can tell a hit from
/// a death.
/// </summary>
file sealed class EnemyMessages : Behaviour
{
    public readonly List<string> received = new();

    public void TakeHit() => received.Add("TakeHit");

    public void DieAnim() => received.Add("DieAnim");
}

/// <summary>
/// Marks the effect template, so that FindObjectOfType can find the copy a hit spawned.
/// </summary>
file sealed class HitSpark : Behaviour
{
}
