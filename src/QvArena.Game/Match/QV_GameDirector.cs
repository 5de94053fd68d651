using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game;

// Match: the match and combat core. It owns the flow between the four scenes (this director), the clock, score and
// waves (QV_WaveDirector), where enemies appear (QV_SafeSpawner), the one health and damage model every strike lands
// on (QV_Character), combos, the second wind, arena falls, hit zones, stored settings, profile data, the HUD and the
// tutorial. It calls the body to calibrate the player's height before a run, the magic caster to cancel a charge and
// to add mana, the haptics, and the enemies by message only ("InitAI", "ReceiveToken", "TakeHit", "DieAnim").

/// <summary>The game's flow: starting a run, pausing inside the arena, ending the match and quitting; owner of the one match-over flag.</summary>
public class QV_GameDirector : Behaviour
{
    public static QV_GameDirector? Instance;

    public Transform? hmdToCalibrate;
    public Transform? playerRig;
    public Transform? cameraOffset;
    public GameObject? pauseCanvas;
    public string arenaSceneName = "Arena";
    public string endingSceneName = "Ending";
    public string bootSceneName = "Boot";
    public bool isPaused;
    public InputActionProperty pauseAction;
    public float savedTimeScale = 1f;
    public bool matchOver;

    // Far enough to read comfortably, near enough to reach with the controller rays.
    const float PauseMenuDistance = 1.8f;

    // Lets the boot scene's buttons show their press before the scene disappears.
    const float SceneLoadDelaySeconds = 0.5f;

    [NonSerialized] Action<InputAction.CallbackContext>? pauseHandler;

    public bool IsMatchOver => matchOver;

    public void ClearMatchOver() => matchOver = false;

    protected override void Awake()
    {
        // A director carried over from an earlier scene stays in charge; the newcomer leaves.
        if (EngineObject.Exists(Instance) && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnEnable()
    {
        InputAction? action = pauseAction.action;
        if (action is null)
            return;
        action.Enable();
        pauseHandler ??= OnPausePerformed;
        // Removed first so that repeated enables never subscribe twice.
        action.performed -= pauseHandler;
        action.performed += pauseHandler;
    }

    protected override void OnDisable()
    {
        InputAction? action = pauseAction.action;
        if (action is not null && pauseHandler is not null)
            action.performed -= pauseHandler;
    }

    void OnPausePerformed(InputAction.CallbackContext context) => TogglePause();

    public void TogglePause()
    {
        if (!isPaused)
        {
            // Pausing belongs to a running match only; resuming is always allowed so nobody stays frozen.
            if (matchOver)
                return;
            if (SceneManager.GetActiveScene().name != arenaSceneName)
                return;
            QV_SecondWind? secondWind = QV_SecondWind.Instance;
            if (EngineObject.Exists(secondWind) && secondWind!.isActive)
                return;
        }

        isPaused = !isPaused;

        if (EngineObject.Exists(pauseCanvas))
        {
            pauseCanvas!.SetActive(isPaused);
            Canvas? canvas = pauseCanvas.GetComponent<Canvas>();
            if (canvas is not null)
                canvas.worldCamera = Camera.main;

            if (!isPaused)
            {
                Time.timeScale = savedTimeScale;
                AudioListener.pause = false;
                return;
            }

            Transform? anchor = EngineObject.Exists(hmdToCalibrate) ? hmdToCalibrate : MainCameraTransform();
            if (anchor is not null)
            {
                // The full forward, pitch included: looking down opens the menu low, where the player looks.
                Vector3 from = anchor.position;
                Vector3 at = from + anchor.forward * PauseMenuDistance;
                pauseCanvas.transform.SetPositionAndRotation(at, Quaternion.LookRotation(at - from, Vector3.UnitY));
            }
        }

        if (isPaused)
        {
            savedTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        else
        {
            Time.timeScale = savedTimeScale;
        }
        AudioListener.pause = isPaused;
    }

    /// <summary>Whether the quit button has handed over to the remote log or the application is quitting; a run started now would be cut off by the quit.</summary>
    public static bool QuitUnderWay
    {
        get
        {
            if (Application.QuitRequested)
                return true;
            QV_RemoteLog? remoteLog = QV_RemoteLog.activeInstance;
            return EngineObject.Exists(remoteLog) && remoteLog!.isSending;
        }
    }

    public void CalibrateAndStart()
    {
        if (QuitUnderWay)
            return;
        // The scene test comes first so that a start that cannot load does not use up the shared gate.
        if (!SceneManager.IsInBuild(arenaSceneName))
            return;
        if (!QV_UIGate.TryPass())
            return;

        CancelMagicCharge();
        matchOver = false;
        QV_SecondWind? secondWind = QV_SecondWind.Instance;
        if (EngineObject.Exists(secondWind))
            secondWind!.ResetForRun();
        QV_PlayerLocomotion? locomotion = EngineObject.FindObjectOfType<QV_PlayerLocomotion>();
        if (locomotion is not null)
            locomotion.CalibrateHeight();

        StartCoroutine(LoadArenaRoutine(arenaSceneName));
    }

    IEnumerator LoadArenaRoutine(string sceneName)
    {
        yield return new WaitForSecondsRealtime(SceneLoadDelaySeconds);
        // A charge begun during the wait would otherwise carry into the arena.
        CancelMagicCharge();
        SceneLoadOperation? load = SceneManager.LoadSceneAsync(sceneName);
        if (load is null)
            yield break;
        while (!load.isDone)
            yield return null;
    }

    public void EndMatch()
    {
        // The clock and a death can both end the match in one frame; only the first counts.
        if (matchOver)
            return;
        matchOver = true;

        Time.timeScale = 1f;
        QV_SecondWind.Cancel();

        AudioListener.pause = false;
        isPaused = false;
        if (EngineObject.Exists(pauseCanvas))
            pauseCanvas!.SetActive(false);

        if (EngineObject.Exists(playerRig))
        {
            CharacterController? controller = playerRig!.GetComponent<CharacterController>();
            if (controller is not null)
                controller.enabled = false;
        }

        QV_Character? player = QV_Character.PlayerInstance;
        if (EngineObject.Exists(player))
        {
            Animator? animator = player!.GetComponentInChildren<Animator>(true);
            if (animator is not null)
                animator.SetFloat("Speed", 0f);
        }

        CancelMagicCharge();

        // The ending is shown in virtual reality, whatever the match used.
        Camera? mainCamera = Camera.main;
        if (EngineObject.Exists(mainCamera))
            mainCamera!.clearFlags = CameraClearFlags.Skybox;
        QV_AvatarBuilder? avatar = QV_AvatarBuilder.Instance;
        if (EngineObject.Exists(avatar))
            avatar!.ApplyVisibility(true, false);

        QV_UIManager? hud = QV_UIManager.Instance;
        if (EngineObject.Exists(hud))
            hud!.HideAllCanvases();

        string next = SceneManager.IsInBuild(endingSceneName) ? endingSceneName : bootSceneName;
        // An inactive object cannot run routines, so it loads at once instead.
        if (gameObject.activeInHierarchy)
            StartCoroutine(LoadSceneRoutine(next));
        else
            SceneManager.LoadScene(next);
    }

    IEnumerator LoadSceneRoutine(string sceneName)
    {
        SceneLoadOperation? load = SceneManager.LoadSceneAsync(sceneName);
        if (load is null)
        {
            SceneManager.LoadScene(sceneName);
            yield break;
        }
        while (!load.isDone)
            yield return null;
    }

    public void QuitGame()
    {
        if (!QV_UIGate.TryPass())
            return;
        Time.timeScale = 1f;
        QV_RemoteLog? remoteLog = EngineObject.FindObjectOfType<QV_RemoteLog>();
        if (remoteLog is not null)
            remoteLog.SendAndQuit();
        else
            Application.Quit();
    }

    static void CancelMagicCharge()
    {
        QV_MagicCaster? caster = QV_MagicCaster.Instance;
        if (EngineObject.Exists(caster))
            caster!.CancelCharge();
    }

    static Transform? MainCameraTransform()
    {
        Camera? mainCamera = Camera.main;
        return EngineObject.Exists(mainCamera) ? mainCamera!.transform : null;
    }
}
