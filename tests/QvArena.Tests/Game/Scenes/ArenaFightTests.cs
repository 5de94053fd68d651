/*
 * Runs the arena scene without a display in fixed steps of a sixtieth of a second and checks the
 * fight from end to end: a ground enemy's punch, its cast bolt, the player's thrown orb and a full
 * minute of spawning. The tests load the scene, adjust the wave director's limits or the settings,
 * then step frame by frame and poll the director, the enemy and the player until something happens
 * or a time limit runs out. Most of that state hangs on static singletons, which the load must
 * have filled before a test reads them.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Navigation;
using QvArena.Engine.Physics;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.Timing;
using QvArena.Game;
using QvArena.Tests.Fixtures;
using Xunit.Abstractions;

namespace QvArena.Tests.Game;

/// <summary>The real arena, run headless: enemies come through the spawner, chase the standing player and hurt him.</summary>
public class ArenaFightTests : EngineTest
{
    /// <summary>
    /// Loop limits are written as seconds times 60, so they hold only while this stays a sixtieth.
    /// </summary>
    const float FrameSeconds = 1f / 60f;

    readonly ITestOutputHelper output;

    public ArenaFightTests(ITestOutputHelper output)
    {
        this.output = output;
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        // The time scale is static, so a value left by one fight would slow or stop the next test.
        Time.timeScale = 1f;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    /// <summary>
    /// Height is left out, so that the distance is the one walked on the floor, whatever the height
    /// of the two origins.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Warnings are let through here; only exceptions, errors and failed asserts count.
    /// </summary>
    void AssertNoFault() => Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error or LogType.Assert);

    /// <summary>
    /// Two seeds give two different runs of the same chase, so that passing does not hang on one
    /// lucky spawn place.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void AGroundEnemySpawnsTakesATokenChasesAndHurtsThePlayer(int seed)
    {
        SceneManager.LoadScene("Arena");
        // Seeded after the load, so that random draws made while loading cannot shift the sequence
        // the fight gets.
        Rng.Seed(seed);
        QV_WaveDirector waves = QV_WaveDirector.Instance!;
        QV_Character player = QV_Character.PlayerInstance!;
        Assert.True(EngineObject.Exists(QV_SafeSpawner.Instance), "the arena has no enemy spawner");
        Assert.NotNull(NavMesh.floor);
        // The punch is what is under test: no flyer shoots first.
        waves.maxFlyingEnemies = 0;
        // Taken once and used for the whole chase, which relies on the player standing still.
        Vector3 feet = player.transform.position;

        // The first spawn check comes after 5 s.
        GameObject? enemy = null;
        // 420 frames are 7 s, two more than the first check needs. The loop ends in the frame the
        // enemy appears.
        for (int frame = 0; frame < 7 * 60 && enemy is null; frame++)
        {
            Step(1, FrameSeconds);
            if (waves.activeGround.Count > 0)
                enemy = waves.activeGround[0];
        }
        Assert.True(enemy is not null, "no ground enemy within 7 s: the spawner found no place or had no ground template");
        // A destroyed object still has a non-null reference, so Exists is asked separately from
        // the null check above.
        Assert.True(EngineObject.Exists(enemy), "the ground enemy was thrown away: its InitAI found no animation set");
        QV_EnemyAI ai = enemy!.GetComponent<QV_EnemyAI>()!;
        Assert.NotNull(ai);
        // Nor a cast from middle range (tested on its own below); the spawn inertia keeps it from casting before this.
        ai.magicPrefab = null;
        output.WriteLine($"spawned {enemy.name} at {enemy.transform.position} after {Time.time:F2} s");

        // The lone enemy of a deal always receives the token.
        waves.DealGroundTokensNow();
        Assert.True(ai.hasToken, "the deal gave the lone ground enemy no token");

        float startDistance = Horizontal(enemy.transform.position, feet);
        float closest = startDistance;
        // Stays negative unless a hit is seen, which is what the last check tells apart.
        float hurtAt = -1f;
        for (int frame = 0; frame < 40 * 60 && EngineObject.Exists(enemy); frame++)
        {
            Step(1, FrameSeconds);
            // The step itself may destroy the enemy, and its transform is read just below.
            if (!EngineObject.Exists(enemy))
                break;
            // Updated before the health check, so the distance in the frame of the hit counts too.
            closest = MathF.Min(closest, Horizontal(enemy.transform.position, feet));
            if (player.currentHp < player.maxHp)
            {
                hurtAt = Time.time;
                break;
            }
        }

        output.WriteLine($"start {startDistance:F2} m, closest {closest:F2} m, hurt at {hurtAt:F2} s, hp {player.currentHp}/{player.maxHp}");
        Assert.True(EngineObject.Exists(enemy), "the ground enemy vanished before it reached the player");
        // The enemy must come within 1.5 m and also gain more than 1 m on its start. From 10 m the
        // limit is 1.5 m; from 2 m it is 1 m, so that spawning close does not pass for a chase.
        Assert.True(closest < MathF.Min(startDistance - 1f, 1.5f), $"the enemy did not chase: from {startDistance:F2} m it came no closer than {closest:F2} m");
        Assert.True(hurtAt > 0f, $"the enemy reached {closest:F2} m but its attack never lowered the player's health");
        AssertNoFault();
    }

    /// <summary>
    /// Unlike the chase test, this one leaves magicPrefab in place and tells a bolt from a punch by
    /// the enemy's distance when the health first drops.
    /// </summary>
    [Fact]
    public void AGroundEnemyCastsFromMiddleRangeAndItsBoltHurtsThePlayer()
    {
        SceneManager.LoadScene("Arena");
        Rng.Seed(11);
        QV_WaveDirector waves = QV_WaveDirector.Instance!;
        QV_Character player = QV_Character.PlayerInstance!;
        waves.maxFlyingEnemies = 0;
        Vector3 feet = player.transform.position;

        GameObject? enemy = null;
        for (int frame = 0; frame < 7 * 60 && enemy is null; frame++)
        {
            Step(1, FrameSeconds);
            if (waves.activeGround.Count > 0)
                enemy = waves.activeGround[0];
        }
        Assert.True(enemy is not null, "no ground enemy within 7 s");
        waves.DealGroundTokensNow();
        QV_EnemyAI ai = enemy!.GetComponent<QV_EnemyAI>()!;
        Assert.NotNull(ai.magicPrefab!.GetComponent<QV_UniversalProjectile>());

        QV_UniversalProjectile? bolt = null;
        float hurtFrom = -1f;
        for (int frame = 0; frame < 20 * 60 && EngineObject.Exists(enemy); frame++)
        {
            Step(1, FrameSeconds);
            // The bolt is caught while the enemy still holds it, and the first one is kept so that
            // its fields can be read after it has flown.
            if (bolt is null && EngineObject.Exists(ai.heldProjectile))
                bolt = ai.heldProjectile!.GetComponent<QV_UniversalProjectile>();
            if (player.currentHp < player.maxHp)
            {
                // Measured in the very frame of the hurt, before the enemy can walk on into
                // punching distance.
                hurtFrom = Horizontal(enemy.transform.position, feet);
                break;
            }
        }

        Assert.True(bolt is not null, "the enemy never cast");
        // A metre beyond the attack range rules out a punch as the cause.
        Assert.True(hurtFrom > ai.attackRange + 1f, $"the first hurt came from {hurtFrom:F2} m, not from a cast");
        Assert.False(bolt!.isPlayerMagic);
        // A launch time above zero shows that the bolt was let go and not merely held.
        Assert.True(bolt.launchTime > 0f);
        AssertNoFault();
    }

    [Fact]
    public void ThePlayersRightTriggerChargesAnOrbAndThrowsIt()
    {
        // The rig is connected and posed before the load, so the scene starts with the hands
        // already in place.
        var hands = new ScriptedXRRig().Connect();
        // Standing, the hand held in front at chest height: an orb thrown from the floor would die on it at once.
        hands.head.SetPose(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        hands.right.SetPose(new Vector3(0.25f, 1.2f, 0.35f), Quaternion.Identity);
        SceneManager.LoadScene("Arena");
        // With both limits at zero no enemy can get in the way of the orb or disturb the charge.
        QV_WaveDirector.Instance!.maxFlyingEnemies = 0;
        QV_WaveDirector.Instance.maxGroundEnemies = 0;
        Step(10, FrameSeconds);
        QV_MagicCaster caster = QV_MagicCaster.Instance!;
        Assert.Contains("Right", caster.gameObject.name);
        float mana = caster.currentMana;

        hands.right.SetTrigger(1f);
        Step(1, FrameSeconds);
        Assert.True(caster.isCharging);
        // Precision 0 compares rounded values, so a small fraction gained or lost in the same
        // frame does not matter.
        Assert.Equal(mana - 25f, caster.currentMana, 0);
        // Kept now, because the checks after the release must look at this same orb.
        GameObject orb = caster.chargeOrb!;
        // The trigger stays held for 4.1 s; releasing it is what throws the orb, in the single
        // frame stepped afterwards.
        StepSeconds(4.1f, FrameSeconds);
        hands.right.SetTrigger(0f);
        Step(1, FrameSeconds);

        Assert.False(caster.isCharging);
        QV_UniversalProjectile p = orb.GetComponent<QV_UniversalProjectile>()!;
        Assert.True(EngineObject.Exists(orb));
        Assert.True(p.isPlayerMagic);
        Assert.True(p.launchTime > 0f);
        Assert.True(orb.GetComponent<Rigidbody>()!.velocity.Length() > 15f);
        AssertNoFault();
    }

    [Fact]
    public void SixtySecondsOfArenaKeepAtMostFiveGroundEnemiesAlive()
    {
        // The match must go on for the whole minute, whatever the enemies do to the player.
        QV_Settings.Immortal = true;
        SceneManager.LoadScene("Arena");
        Rng.Seed(5);
        QV_WaveDirector waves = QV_WaveDirector.Instance!;

        // Add returns true only the first time, so each object is counted and printed once,
        // however many frames it stays listed.
        var seen = new HashSet<GameObject>();
        int ground = 0, air = 0, mostAlive = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            Step(1, FrameSeconds);
            // A different director would mean that the scene had been loaded again in mid-match.
            Assert.Same(waves, QV_WaveDirector.Instance);
            int alive = 0;
            foreach (GameObject e in waves.activeGround)
            {
                // The list can still hold destroyed enemies, so its Count would overstate how many
                // are alive.
                if (EngineObject.Exists(e))
                    alive++;
                if (seen.Add(e))
                {
                    ground++;
                    output.WriteLine($"{Time.time,6:F2} s  ground #{ground} {e.name} at {e.transform.position}");
                }
            }
            foreach (GameObject e in waves.activeAir)
            {
                if (seen.Add(e))
                {
                    air++;
                    output.WriteLine($"{Time.time,6:F2} s  flyer  #{air} {e.name} at {e.transform.position}");
                }
            }
            mostAlive = Math.Max(mostAlive, alive);
            // Checked in every frame, so even a brief sixth enemy fails, with the time at which it
            // appeared.
            Assert.True(alive <= 5, $"{alive} ground enemies alive at {Time.time:F2} s");
        }

        output.WriteLine($"{ground} ground and {air} flying enemies spawned; at most {mostAlive} ground alive at once");
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        // Both ends are allowed. The lower one catches spawning that stalls, the upper one
        // spawning that runs too fast.
        Assert.InRange(ground, 5, 11);
        Assert.InRange(air, 1, 11);
        AssertNoFault();
    }
}
