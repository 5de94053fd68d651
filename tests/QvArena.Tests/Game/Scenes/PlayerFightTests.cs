using QvArena.Bench;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>The real arena, headless, with a player at the desktop stand-in who turns to the nearest enemy and punches it.</summary>
public class PlayerFightTests : EngineTest
{
    public PlayerFightTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        XRSystem.hostSource = null;
        SceneManager.ClearRegistrations();
        Preferences.FilePath = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(77)]
    public void ThePlayersScriptedPunchesKillAGroundEnemy(int seed)
    {
        // The scripted player can't dodge; keeping him alive keeps the fight going until his fists win it.
        QV_Settings.Immortal = true;
        var standIn = new DesktopStandIn();
        XRSystem.hostSource = standIn;
        var player = new ScriptedPlayer(standIn);
        SceneManager.LoadScene("Arena");
        Rng.Seed(seed);
        QV_WaveDirector waves = QV_WaveDirector.Instance!;
        waves.maxFlyingEnemies = 0;
        waves.maxGroundEnemies = 1;

        // A dead enemy leaves the wave director's list at once, so every enemy seen is remembered.
        var seen = new HashSet<QV_Character>();
        QV_Character? killed = null;
        for (int frame = 0; frame < 60 * 90 && killed is null; frame++)
        {
            player.Play(Frame);
            Step();
            foreach (GameObject enemy in waves.activeGround)
            {
                if (EngineObject.Exists(enemy) && enemy.GetComponent<QV_Character>() is { } c)
                    seen.Add(c);
            }
            killed = seen.FirstOrDefault(static c => c.isDead);
        }

        Assert.True(killed is not null, $"no enemy died in 60 s after {player.punches} punches");
        // Every point of damage is scored, then 50 for the kill: the fists did all of it.
        Assert.True(waves.score >= killed!.maxHp + 50f - 1f, $"score {waves.score} for an enemy of {killed.maxHp} hp");
        Assert.True(player.punches > 0);
        Assert.DoesNotContain(logged, static l => l.type is LogType.Exception or LogType.Error);
    }
}
