using QvArena.Game.Scenes;

namespace QvArena.Game;

/// <summary>Registers the game's scenes by name with the scene manager; hosts call it once at start-up.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register("Boot", BootScene.Build);
        SceneManager.Register("HowToPlay", HowToPlayScene.Build);
        SceneManager.Register("Arena", ArenaScene.Build);
        SceneManager.Register("Ending", EndingScene.Build);
    }
}
