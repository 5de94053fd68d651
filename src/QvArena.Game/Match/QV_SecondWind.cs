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
    [NonSerialized] Window? window;
    [NonSerialized] Coroutine? windowRoutine;
    [NonSerialized] List<QV_Character>? characters;

    protected override void Awake()
    {
        Instance = this;
        baseFixedDeltaTime = Time.fixedDeltaTime;
        window = new Window(this);
        windowRoutine = CreateRoutineHandle();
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
        // A window that succeeded may not have seen its resolution yet; its body and handle carry the new one.
        StopCoroutine(windowRoutine);
        window ??= new Window(this);
        windowRoutine = StartCoroutine(window.Restart(), windowRoutine);
        return true;
    }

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
        wind.StopCoroutine(wind.windowRoutine);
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

    void OpenWindow(ref float remaining)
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

    // One frame of the open window; false once the routine is over.
    bool StepWindow(ref float remaining)
    {
        if (remaining > 0f)
        {
            if (resolved)
                return false;
            // A paused world gives the player no chance to act, so those frames do not count.
            if (Time.timeScale > 0f)
                remaining -= Time.unscaledDeltaTime;
            return true;
        }
        if (resolved)
            return false;

        isActive = false;
        RestoreWorld();
        QV_GameDirector? game = QV_GameDirector.Instance;
        if (EngineObject.Exists(game))
            game!.EndMatch();
        return false;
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

    /// <summary>The window as a body that restarts without a new iterator, so opening it in a fight allocates nothing.</summary>
    sealed class Window(QV_SecondWind owner) : IEnumerator
    {
        float remaining;
        bool opened;

        public object? Current => null;

        public Window Restart()
        {
            opened = false;
            remaining = 0f;
            return this;
        }

        public bool MoveNext()
        {
            // The opening runs inside the trigger's call, and its frame already counts toward the window.
            if (!opened)
            {
                opened = true;
                owner.OpenWindow(ref remaining);
            }
            return owner.StepWindow(ref remaining);
        }

        public void Reset() => Restart();
    }
}
