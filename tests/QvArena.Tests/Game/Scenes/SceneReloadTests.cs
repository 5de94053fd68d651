using QvArena.Engine.Core;
using QvArena.Engine.Scenes;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

/// <summary>Loading a scene again and again leaves every engine table where the first load left it.</summary>
public class SceneReloadTests : MatchCoreTest
{
    public SceneReloadTests() => GameScenes.RegisterAll();

    public override void Dispose()
    {
        SceneManager.ClearRegistrations();
        base.Dispose();
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("HowToPlay")]
    [InlineData("Arena")]
    [InlineData("Ending")]
    public void EveryRegistryIsBackToItsCountAfterTheFirstLoad(string scene)
    {
        SceneManager.LoadScene(scene);
        // Long enough for the scene's starts, first routines and kept copies, short of any spawn.
        Step(30);
        SortedDictionary<string, int> first = EngineRegistries.Counts();

        for (int load = 2; load <= 5; load++)
        {
            SceneManager.LoadScene(scene);
            Step(30);
            Assert.Equal(first, EngineRegistries.Counts());
        }
    }
}
