namespace QvArena.Game;

/// <summary>Shows or hides the canvases fixed to the player's wrists according to the scene that is loaded.</summary>
public class QV_WristHUD : Behaviour
{
    public GameObject? wristCanvasL;
    public GameObject? wristCanvasR;
    public bool alwaysShowWristHUD = true;
    public string bootSceneName = "Boot";
    public string endingSceneName = "Ending";

    [NonSerialized] Action<Scene, LoadSceneMode>? sceneLoadedHandler;

    protected override void OnEnable()
    {
        sceneLoadedHandler ??= OnSceneLoaded;
        SceneManager.sceneLoaded -= sceneLoadedHandler;
        SceneManager.sceneLoaded += sceneLoadedHandler;
    }

    protected override void OnDisable()
    {
        if (sceneLoadedHandler is not null)
            SceneManager.sceneLoaded -= sceneLoadedHandler;
    }

    protected override void Start() => ApplyForScene(SceneManager.GetActiveScene().name);

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ApplyForScene(scene.name);

    public void ApplyForScene(string? sceneName)
    {
        bool shown = alwaysShowWristHUD
            || (!string.Equals(sceneName, bootSceneName, StringComparison.Ordinal)
                && !string.Equals(sceneName, endingSceneName, StringComparison.Ordinal));
        Apply(wristCanvasL, shown);
        Apply(wristCanvasR, shown);
    }

    static void Apply(GameObject? canvas, bool shown)
    {
        // Only a real change is applied, so the canvases' own enable callbacks don't run for nothing.
        if (EngineObject.Exists(canvas) && canvas!.activeSelf != shown)
            canvas.SetActive(shown);
    }
}
