using System.Globalization;
using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game;

/// <summary>The match's heads-up display on world-space canvases: health and mana bars, clock, score, the combo and blast popup, and the enemy panel.</summary>
public class QV_UIManager : Behaviour
{
    public static QV_UIManager? Instance;

    public Image? hpBar;
    public Image? manaBar;
    public Image? enemyHpBar;
    public Image? popupImage;
    public Text? txtTimer;
    public Text? txtScore;
    public Text? txtEnemyName;
    public CanvasGroup? enemyHUDGroup;
    public Texture2D? comboSprite;
    public Texture2D? blastSprite;
    public float enemyHudOffset = 0.5f;
    public List<Canvas?>? allCanvasToAutoAssign;
    public Transform? enemyHudTarget;
    public float enemyHudTimer;
    public int lastTimerSeconds = -1;

    const float EnemyHudSeconds = 3f;
    const float PopupSeconds = 1.5f;

    // Below this the height has not been calibrated yet; the fallback stands for an average adult.
    const float MinCalibratedHeight = 0.1f;
    const float UncalibratedHeight = 2.2f;

    [NonSerialized] Action<Scene, LoadSceneMode>? sceneLoadedHandler;

    // Enemy names longer than this are upper-cased in a heap buffer instead of on the stack.
    const int MaxStackName = 64;

    protected override void Awake() => Instance = this;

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

    protected override void Start() => AssignCanvasCameras();

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => AssignCanvasCameras();

    public void SetHealth(float current, float max)
    {
        if (EngineObject.Exists(hpBar))
            hpBar!.fillAmount = Fraction(current, max);
    }

    public void SetMana(float current, float max)
    {
        if (EngineObject.Exists(manaBar))
            manaBar!.fillAmount = Fraction(current, max);
    }

    public void SetTimer(float secondsLeft)
    {
        // Written as a comparison so that a NaN clock also shows 00:00 (Max would pass the NaN through).
        double whole = Math.Floor(secondsLeft > 0f ? secondsLeft : 0f);
        int s = whole >= int.MaxValue ? int.MaxValue : (int)whole;
        // Runs every frame: the text (and its string) is only rebuilt when the whole second changes.
        if (s == lastTimerSeconds)
            return;
        lastTimerSeconds = s;
        if (EngineObject.Exists(txtTimer))
            txtTimer!.SetText(FormatClock(s, stackalloc char[16]));
    }

    /// <summary>"{0:00}:{1:00}" of whole minutes and seconds, without making a string.</summary>
    static ReadOnlySpan<char> FormatClock(int totalSeconds, Span<char> into)
    {
        (totalSeconds / 60).TryFormat(into, out int n, "00", CultureInfo.InvariantCulture);
        into[n++] = ':';
        (totalSeconds % 60).TryFormat(into[n..], out int m, "00", CultureInfo.InvariantCulture);
        return into[..(n + m)];
    }

    public void SetScore(int score)
    {
        // The plain decimal number ("{0}"), written into the text's own buffer: scores change on every hit.
        if (EngineObject.Exists(txtScore))
            txtScore!.SetNumber(score);
    }

    public void ShowEnemyHealth(Transform? target, float hp, float maxHp, string? name)
    {
        enemyHudTarget = target;
        if (EngineObject.Exists(enemyHpBar))
            enemyHpBar!.fillAmount = Fraction(hp, maxHp);
        if (EngineObject.Exists(txtEnemyName) && !string.IsNullOrEmpty(name))
        {
            // Upper-cased straight into the text's own buffer: enemies of different kinds take turns on the panel.
            Span<char> upper = name.Length <= MaxStackName ? stackalloc char[name.Length] : new char[name.Length];
            name.AsSpan().ToUpperInvariant(upper);
            txtEnemyName!.SetText(upper);
        }
        if (EngineObject.Exists(enemyHUDGroup))
            enemyHUDGroup!.alpha = 1f;
        enemyHudTimer = EnemyHudSeconds;
    }

    protected override void Update()
    {
        if (enemyHudTimer <= 0f)
            return;

        // Real time: the panel fades on schedule even while slow motion stretches everything else.
        enemyHudTimer -= Time.unscaledDeltaTime;
        bool hasGroup = EngineObject.Exists(enemyHUDGroup);
        if (enemyHudTimer <= 0f && hasGroup)
            enemyHUDGroup!.alpha = 0f;

        // Placed also in the frame the timer runs out, so the invisible panel rests where it was last seen.
        Camera? cam = Camera.main;
        if (!EngineObject.Exists(enemyHudTarget) || !hasGroup || !EngineObject.Exists(cam))
            return;
        float h = QV_PlayerLocomotion.PlayerHeight > MinCalibratedHeight ? QV_PlayerLocomotion.PlayerHeight : UncalibratedHeight;
        Transform panel = enemyHUDGroup!.transform;
        panel.position = enemyHudTarget!.position + Vector3.UnitY * (enemyHudOffset + h);
        panel.LookAt(cam!.transform.position);
        // A canvas reads correctly from behind its forward axis, so it must face away from the camera.
        panel.Rotate(Vector3.UnitY, 180f, false);
    }

    public void ShowPopup(bool isCombo)
    {
        if (!EngineObject.Exists(popupImage))
            return;
        popupImage!.sprite = isCombo ? comboSprite : blastSprite;
        popupImage.gameObject.SetActive(true);
        // A new popup replaces the one showing and restarts its time.
        CancelInvoke();
        // Scaled time: slow motion holds the picture up longer, a pause holds it until resumed.
        Invoke(nameof(HidePop), PopupSeconds);
    }

    public void HidePop()
    {
        if (EngineObject.Exists(popupImage))
            popupImage!.gameObject.SetActive(false);
    }

    public void HideAllCanvases()
    {
        if (allCanvasToAutoAssign is null)
            return;
        for (int i = 0; i < allCanvasToAutoAssign.Count; i++)
        {
            Canvas? c = allCanvasToAutoAssign[i];
            if (EngineObject.Exists(c))
                c!.gameObject.SetActive(false);
        }
    }

    public void AssignCanvasCameras()
    {
        Camera? cam = Camera.main;
        if (allCanvasToAutoAssign is null || !EngineObject.Exists(cam))
            return;
        for (int i = 0; i < allCanvasToAutoAssign.Count; i++)
        {
            Canvas? c = allCanvasToAutoAssign[i];
            if (EngineObject.Exists(c))
                c!.worldCamera = cam;
        }
    }

    // A zero or non-finite maximum would divide into infinity or NaN; such a bar reads empty.
    static float Fraction(float current, float max)
    {
        if (!(max > 0f) || !float.IsFinite(max) || float.IsNaN(current))
            return 0f;
        float f = current / max;
        return float.IsFinite(f) ? f : 0f;
    }
}
