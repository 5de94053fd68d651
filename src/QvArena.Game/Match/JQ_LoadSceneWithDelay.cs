namespace QvArena.Game;

/// <summary>Loads a scene a fixed time of scaled game time after it starts, so pause holds the wait and slow motion stretches it.</summary>
public class JQ_LoadSceneWithDelay : Behaviour
{
    public float delayTime = 5f;
    public string sceneName = "Boot";

    protected override void Start() => StartCoroutine(LoadAfterDelay());

    IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(delayTime);
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
    }
}
