using QvArena.Engine.UI;

namespace QvArena.Game;

/// <summary>The tutorial's pager: one page at a time with its counter and voice-over, four buttons to page, repeat and leave for "Boot".</summary>
public class QV_HowToPlay : Behaviour
{
    public QV_HowToPlayPage[]? pages;
    public Text? pageText;
    public Text? pageCounter;
    public Button? prevButton;
    public Button? nextButton;
    public Button? exitButton;
    public Button? repeatButton;
    public AudioSource? voiceSource;
    public string bootScene = "Boot";
    public int currentPage;
    public bool exiting;

    // Kept, so that the handler detached is the one attached.
    [NonSerialized] Action? prevHandler;
    [NonSerialized] Action? nextHandler;
    [NonSerialized] Action? exitHandler;
    [NonSerialized] Action? repeatHandler;


    protected override void Awake()
    {
        if (!EngineObject.Exists(voiceSource))
            voiceSource = gameObject.AddComponent<AudioSource>();
        voiceSource!.playOnAwake = false;
        voiceSource.loop = false;
        voiceSource.spatialBlend = 0f;
    }

    protected override void OnEnable()
    {
        prevHandler ??= PrevPage;
        nextHandler ??= NextPage;
        exitHandler ??= ExitTutorial;
        repeatHandler ??= RepeatPage;
        Attach(prevButton, prevHandler);
        Attach(nextButton, nextHandler);
        Attach(exitButton, exitHandler);
        Attach(repeatButton, repeatHandler);
    }

    protected override void OnDisable()
    {
        Detach(prevButton, prevHandler);
        Detach(nextButton, nextHandler);
        Detach(exitButton, exitHandler);
        Detach(repeatButton, repeatHandler);
    }

    // Removed first, so that enabling again never attaches a handler twice.
    static void Attach(Button? button, Action handler)
    {
        if (!EngineObject.Exists(button))
            return;
        button!.onClick.RemoveListener(handler);
        button.onClick.AddListener(handler);
    }

    static void Detach(Button? button, Action? handler)
    {
        if (EngineObject.Exists(button) && handler is not null)
            button!.onClick.RemoveListener(handler);
    }

    protected override void Start() => ShowPage(0);

    public void ShowPage(int index)
    {
        int count = pages?.Length ?? 0;
        if (count == 0)
        {
            SetText(pageText, string.Empty);
            SetText(pageCounter, string.Empty);
            return;
        }

        index = Math.Clamp(index, 0, count - 1);
        currentPage = index;
        QV_HowToPlayPage? page = pages![index];
        SetText(pageText, page?.text ?? string.Empty);
        SetText(pageCounter, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / "
            + count.ToString(System.Globalization.CultureInfo.InvariantCulture));

        bool canPage = count > 1;
        if (EngineObject.Exists(prevButton))
            prevButton!.interactable = canPage;
        if (EngineObject.Exists(nextButton))
            nextButton!.interactable = canPage;

        if (!EngineObject.Exists(voiceSource))
            return;
        // Always stopped first, so a page without a voice silences the one before it.
        voiceSource!.Stop();
        AudioClip? voice = page?.voice;
        if (voice is not null)
        {
            voiceSource.clip = voice;
            voiceSource.Play();
        }
    }

    static void SetText(Text? target, string value)
    {
        if (EngineObject.Exists(target))
            target!.text = value;
    }

    public void NextPage()
    {
        int count = pages?.Length ?? 0;
        if (count > 0)
            ShowPage((currentPage + 1) % count);
    }

    public void PrevPage()
    {
        int count = pages?.Length ?? 0;
        if (count > 0)
            ShowPage((count + currentPage - 1) % count);
    }

    public void RepeatPage() => ShowPage(currentPage);

    public void ExitTutorial()
    {
        if (exiting)
            return;
        exiting = true;
        RoutineScheduler.Run(this, ExitRoutine());
    }

    IEnumerator ExitRoutine()
    {
        // One frame, so the button shows its press before the scene goes.
        yield return null;
        Time.timeScale = 1f;
        AudioListener.pause = false;

        // At once, not at the end of the frame: the boot scene builds its own copies and must not meet these.
        QV_Persistent.DestroyAllNow();

        SceneLoadOperation? load = SceneManager.LoadSceneAsync(bootScene);
        if (load is null)
            yield break;
        while (!load.isDone)
            yield return null;
    }
}
