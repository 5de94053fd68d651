using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Engine.Storage;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

// The effect copies the arena keeps ready while it loads, against the busiest moments of a fight.
public sealed class ArenaEffectCopiesTests : EngineTest
{
    public ArenaEffectCopiesTests()
    {
        Preferences.FilePath = null;
        SceneManager.ClearRegistrations();
        GameScenes.RegisterAll();
        SceneManager.LoadScene("Arena");
        // Nobody spawns, so that the only copies made are the measured ones.
        QV_WaveDirector.Instance!.maxGroundEnemies = 0;
        QV_WaveDirector.Instance.maxFlyingEnemies = 0;
        Step();
    }

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    public enum Effect { ParrySpark, CastGlow, Bolt }

    static GameObject Template(Effect effect)
    {
        GameObject ground = QV_SafeSpawner.Instance!.groundPrefabs![0]!;
        return effect switch
        {
            Effect.ParrySpark => ground.GetComponent<QV_Character>()!.parryVfx!,
            Effect.CastGlow => ground.GetComponent<QV_EnemyAI>()!.castVfx!,
            _ => ground.GetComponent<QV_EnemyAI>()!.magicPrefab!,
        };
    }

    // Each case runs for longer than a used copy stays out of use, at the busiest pace the fight allows:
    // both fists drumming on raised guards at three parries a second each, their sparks gone after a quarter second;
    // a full arena of five ground casters starting together at their shortest gap, each glow held for the cast
    // and each bolt held and then flying its whole way without meeting anything.
    [Theory]
    [InlineData(Effect.ParrySpark, 1, 1f / 6f, 0.25f, 6f)]
    [InlineData(Effect.CastGlow, 5, 3.5f, 1.2f, 15f)]
    [InlineData(Effect.Bolt, 5, 3.5f, 4.2f, 20f)]
    public void TheBusiestPaceOfAnEffectFindsItsCopiesReady(Effect effect, int atOnce, float everySeconds, float heldSeconds, float seconds)
    {
        GameObject template = Template(effect);
        var live = new List<(GameObject copy, int life, float madeAt)>();
        float next = 0f;

        long before = EngineObject.CopyBytesAllocated;
        int frames = (int)(seconds / Frame);
        for (int frame = 0; frame < frames; frame++)
        {
            float now = frame * Frame;
            for (; now >= next; next += everySeconds)
            {
                for (int i = 0; i < atOnce; i++)
                {
                    GameObject copy = EngineObject.Instantiate(template, new Vector3(i, 1.3f, 1f), Quaternion.Identity);
                    live.Add((copy, copy.life, now));
                }
            }
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (now - live[i].madeAt < heldSeconds)
                    continue;
                if (EngineObject.Exists(live[i].copy, live[i].life))
                    EngineObject.Destroy(live[i].copy);
                live.RemoveAt(i);
            }
            Step();
        }

        Assert.Equal(0, EngineObject.CopyBytesAllocated - before);
    }
}
