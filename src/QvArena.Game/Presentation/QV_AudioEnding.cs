using QvArena.Engine.Rendering;
using QvArena.Engine.XR;

namespace QvArena.Game;

/// <summary>The audio ending: an optional phrase, then the ending clip, skippable from the controllers; a moment after the clip every persistent object goes and "Boot" loads.</summary>
/// <remarks>Every wait runs on real time; the clip's end is counted against its length, not asked of the source.</remarks>
public class QV_AudioEnding : Behaviour
{
    public AudioClip? introPhrase;
    public AudioClip? endingClip;
    public GameObject? loadingCanvas;
    public float delayAfterEnd = 2f;
    public float missingSourceDelay = 2f;
    public string bootSceneName = "Boot";
    public AudioSource? audioSource;
    public readonly List<InputDevice> controllerDevices = new();
    public bool isPlaying;
    public bool isFinishing;
    public bool buttonWasDown;

    protected override void Start()
    {
        Camera? mainCamera = Camera.main;
        if (EngineObject.Exists(mainCamera))
            mainCamera!.clearFlags = CameraClearFlags.Skybox;

        audioSource = GetComponent<AudioSource>();
        if (EngineObject.Exists(audioSource))
        {
            audioSource!.playOnAwake = false;
            audioSource.loop = false;
            if (endingClip is null && audioSource.clip is not null)
                endingClip = audioSource.clip;
        }

        HideLoadingCanvas();
        // Without a phrase the clip starts in this call, before any frame update has seen the buttons: a button held
        // since the scene before must count as already down, or it would skip the clip in its first frame.
        buttonWasDown = AnyControllerButtonPressed();
        EndingSequence();
    }

    protected override void Update()
    {
        if (EngineObject.Exists(loadingCanvas) && loadingCanvas!.activeInHierarchy)
            PlaceLoadingCanvas();

        bool pressed = AnyControllerButtonPressed();
        // A fresh press only: a button held since before the clip started does not skip it.
        if (isPlaying && !isFinishing && pressed && !buttonWasDown)
            FinishAndReturn();
        buttonWasDown = pressed;
    }

    void EndingSequence() => StartCoroutine(EndingRoutine());

    IEnumerator EndingRoutine()
    {
        if (introPhrase is not null)
        {
            PlayOnSource(introPhrase);
            yield return new WaitForSecondsRealtime(introPhrase.length);
        }

        if (endingClip is null)
        {
            yield return new WaitForSecondsRealtime(missingSourceDelay);
            FinishAndReturn();
            yield break;
        }

        AudioClip clip = endingClip;
        PlayOnSource(clip);
        isPlaying = true;

        float elapsed = 0f;
        while (elapsed < clip.length)
        {
            if (isFinishing)
                yield break;
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        if (isFinishing)
            yield break;
        yield return new WaitForSecondsRealtime(delayAfterEnd);
        FinishAndReturn();
    }

    // Without a source the sequence keeps its timing and is only silent.
    void PlayOnSource(AudioClip clip)
    {
        if (!EngineObject.Exists(audioSource))
            return;
        audioSource!.clip = clip;
        audioSource.Play();
    }

    void PlaceLoadingCanvas() => EndOfRun.PlaceBeforeView(loadingCanvas);

    bool AnyControllerButtonPressed() => EndOfRun.AnyControllerButtonPressed(controllerDevices);

    void FinishAndReturn()
    {
        if (isFinishing)
            return;
        isPlaying = false;
        isFinishing = true;
        if (EngineObject.Exists(audioSource) && audioSource!.isPlaying)
            audioSource.Stop();
        HideLoadingCanvas();

        // At once, not at the end of the frame: none of them may be seen by the boot scene as it builds.
        QV_Persistent.DestroyAllNow();

        LoadBootScene();
    }

    void LoadBootScene() => StartCoroutine(EndOfRun.LoadScene(bootSceneName));

    void HideLoadingCanvas()
    {
        if (EngineObject.Exists(loadingCanvas))
            loadingCanvas!.SetActive(false);
    }
}
