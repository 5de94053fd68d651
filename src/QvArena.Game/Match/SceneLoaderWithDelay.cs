namespace QvArena.Game;

/// <summary>The stand-alone twin of <see cref="JQ_LoadSceneWithDelay"/>, with its own default scene.</summary>
public class SceneLoaderWithDelay : JQ_LoadSceneWithDelay
{
    public SceneLoaderWithDelay() => sceneName = "NextScene";
}
