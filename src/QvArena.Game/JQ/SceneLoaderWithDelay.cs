namespace QvArena.Game;

/// <summary>Loads a scene a fixed time of scaled game time after it starts; the stand-alone twin of <see cref="JQ_LoadSceneWithDelay"/> with its own default scene.</summary>
public class SceneLoaderWithDelay : Behaviour
{
    public float delayTime = 5f;
    public string sceneName = "NextScene";

    protected override void Start() => StartCoroutine(LoadAfterDelay());

    IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(delayTime);
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
    }
}
