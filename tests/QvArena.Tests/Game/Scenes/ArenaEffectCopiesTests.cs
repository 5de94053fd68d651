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
        QV_UIGate.ResetForTests();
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
        QV_UIGate.ResetForTests();
        base.Dispose();
    }

    // Both fists drumming on raised guards, three parries a second each, for longer than a used spark stays out of use.
    [Fact]
    public void AFlurryOfParriesOnTheGuardsFindsItsSparksReady()
    {
        GameObject spark = QV_SafeSpawner.Instance!.groundPrefabs![0]!.GetComponent<QV_Character>()!.parryVfx!;

        long before = EngineObject.CopyBytesAllocated;
        for (int i = 0; i < 36; i++)
        {
            EngineObject.Instantiate(spark, new Vector3(0f, 1.3f, 1f), Quaternion.Identity);
            StepSeconds(1f / 6f);
        }

        Assert.Equal(0, EngineObject.CopyBytesAllocated - before);
    }
}
