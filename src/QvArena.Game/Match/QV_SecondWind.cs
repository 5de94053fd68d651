namespace QvArena.Game;

/// <summary>The once-per-run last chance: the blow that would kill the player slows the world instead, and a hit within a few real seconds heals them.</summary>
public class QV_SecondWind : Behaviour
{
    public static QV_SecondWind? Instance;

    public AudioSource? heart;
    public bool isActive;
    public float slowMoScale = 0.1f;
    public float windowSeconds = 3f;
    public float healPct = 0.15f;
    public bool compensatePlayerMove = true;
    public bool resolved;
    public bool usedThisRun;
    public float baseFixedDeltaTime = 0.02f;
    public AnimatorUpdateMode savedAnimatorUpdateMode = AnimatorUpdateMode.Normal;
    public bool animatorModeChanged;

    const float MinSlowMoScale = 0.01f;
    const float MaxSlowMoScale = 1f;

    // Shorter than this the player could not even swing once.
    const float MinWindowSeconds = 0.5f;

    // Made in the wake: the window opens in the middle of a fight, where nothing may be allocated.
    [NonSerialized] Sequence? window;
    [NonSerialized] float remaining;
    [NonSerialized] List<QV_Character>? characters;

    protected override void Awake()
    {
        Instance = this;
        baseFixedDeltaTime = Time.fixedDeltaTime;
        window = WindowSequence();
        characters = new List<QV_Character>(16);
    }

    public bool TryTrigger()
    {
        if (isActive || usedThisRun)
            return false;
        QV_GameDirector? game = QV_GameDirector.Instance;
        if (EngineObject.Exists(game) && game!.matchOver)
            return false;

        isActive = true;
        resolved = false;
        usedThisRun = true;
        // A window that succeeded may not have seen its resolution yet; the new one starts over in its place.
        window ??= WindowSequence();
        window.Start();
        return true;
    }

    // Opened inside the trigger's call, whose frame already counts; then real seconds until a hit resolves it or it runs out.
    Sequence WindowSequence() => new Sequence(this)
        .Do(OpenWindow)
        .While(WindowRunning)
        .EndUnless(() => !resolved)
        .Do(RunOut);

    public void Succeed()
    {
        if (!isActive)
            return;
        resolved = true;
        isActive = false;
        RestoreWorld();

        QV_Character? player = FindPlayer();
        if (player is not null)
            player.Heal(player.maxHp * healPct);
    }

    public static void Cancel()
    {
        QV_SecondWind? wind = Instance;
        if (!EngineObject.Exists(wind) || !wind!.isActive)
            return;
        wind.window?.Stop();
        wind.isActive = false;
        wind.RestoreWorld();
    }

    public void ResetForRun()
    {
        if (isActive)
            Cancel();
        resolved = false;
        usedThisRun = false;
    }

    void OpenWindow()
    {
        float s = Mathf.Clamp(slowMoScale, MinSlowMoScale, MaxSlowMoScale);
        Time.timeScale = s;
        // Physics keeps its steps per real second, so contacts stay as fine-grained as at full speed.
        Time.fixedDeltaTime = s * baseFixedDeltaTime;

        Animator? animator = QV_PlayerLocomotion.PlayerAnimator;
        if (compensatePlayerMove && EngineObject.Exists(animator))
        {
            savedAnimatorUpdateMode = animator!.updateMode;
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            animatorModeChanged = true;
        }

        if (EngineObject.Exists(heart))
            heart!.Play();

        remaining = MathF.Max(windowSeconds, MinWindowSeconds);
    }

    // One frame of the open window; false once it is resolved or its time is up.
    bool WindowRunning()
    {
        if (remaining <= 0f || resolved)
            return false;
        // A paused world gives the player no chance to act, so those frames do not count.
        if (Time.timeScale > 0f)
            remaining -= Time.unscaledDeltaTime;
        return true;
    }

    void RunOut()
    {
        isActive = false;
        RestoreWorld();
        QV_GameDirector? game = QV_GameDirector.Instance;
        if (EngineObject.Exists(game))
            game!.EndMatch();
    }

    void RestoreWorld()
    {
        Time.timeScale = 1f;
        Time.fixedDeltaTime = baseFixedDeltaTime;
        RestoreAnimator();
        if (EngineObject.Exists(heart))
            heart!.Stop();
    }

    void RestoreAnimator()
    {
        Animator? animator = QV_PlayerLocomotion.PlayerAnimator;
        if (animatorModeChanged && EngineObject.Exists(animator))
            animator!.updateMode = savedAnimatorUpdateMode;
        animatorModeChanged = false;
    }

    QV_Character? FindPlayer()
    {
        characters ??= new List<QV_Character>(16);
        EngineObject.FindObjectsOfType(characters);
        QV_Character? player = null;
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i].isPlayer)
            {
                player = characters[i];
                break;
            }
        }
        // Not kept: the list must not hold fighters alive past their scene.
        characters.Clear();
        return player;
    }
}
