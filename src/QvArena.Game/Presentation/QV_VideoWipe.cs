using QvArena.Engine.Rendering;
using QvArena.Engine.Video;
using QvArena.Engine.XR;

namespace QvArena.Game;

/// <summary>The video ending: an optional phrase, then the video with a loading panel, skippable from the controllers; then every persistent object goes and "Boot" loads.</summary>
/// <remarks>Every wait runs on real time. A missing source, a preparation that takes too long and a video error all give up after a short wait.</remarks>
public class QV_VideoWipe : Behaviour
{
    public AudioClip? introPhrase;
    public VideoClip? videoClip;
    public string? videoUrl = "";
    public GameObject? loadingCanvas;
    public float missingSourceDelay = 2f;
    public float prepareTimeout = 15f;
    public string bootSceneName = "Boot";
    public VideoPlayer? videoPlayer;
    public AudioSource? phraseSource;
    public AudioSource? videoAudioSource;
    public readonly List<InputDevice> controllerDevices = new();
    public bool isPlaying;
    public bool isFinishing;
    public bool videoErrored;
    public bool buttonWasDown;




    [NonSerialized] Action<VideoPlayer, string>? errorHandler;
    [NonSerialized] Action<VideoPlayer>? finishedHandler;

    protected override void Start()
    {
        Camera? mainCamera = Camera.main;
        if (EngineObject.Exists(mainCamera))
            mainCamera!.clearFlags = CameraClearFlags.Skybox;

        videoPlayer = GetComponent<VideoPlayer>();
        if (EngineObject.Exists(videoPlayer))
        {
            videoPlayer!.playOnAwake = false;
            videoPlayer.isLooping = false;
            errorHandler = OnVideoError;
            finishedHandler = OnVideoFinished;
            videoPlayer.errorReceived += errorHandler;
            videoPlayer.loopPointReached += finishedHandler;
        }

        phraseSource = gameObject.AddComponent<AudioSource>();
        phraseSource.spatialBlend = 0f;
        videoAudioSource = gameObject.AddComponent<AudioSource>();
        videoAudioSource.spatialBlend = 0f;
        videoAudioSource.playOnAwake = false;

        HideLoadingCanvas();
        IntroSequence();
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.Exists(videoPlayer))
            return;
        videoPlayer!.errorReceived -= errorHandler;
        videoPlayer.loopPointReached -= finishedHandler;
    }

    protected override void Update()
    {
        if (EngineObject.Exists(loadingCanvas) && loadingCanvas!.activeInHierarchy)
            PlaceLoadingCanvas();

        bool pressed = AnyControllerButtonPressed();
        // A fresh press only: a button held since before the video started does not skip it.
        if (isPlaying && !isFinishing && pressed && !buttonWasDown)
            FinishAndReturn();
        buttonWasDown = pressed;
    }

    void IntroSequence() => StartCoroutine(IntroRoutine());

    IEnumerator IntroRoutine()
    {
        if (introPhrase is not null)
        {
            phraseSource!.clip = introPhrase;
            phraseSource.Play();
            yield return new WaitForSecondsRealtime(introPhrase.length);
        }

        // Without a video player nothing can play either, so it ends as a missing source does rather than hang here.
        bool hasClip = videoClip is not null;
        if ((!hasClip && string.IsNullOrEmpty(videoUrl)) || !EngineObject.Exists(videoPlayer))
        {
            yield return new WaitForSecondsRealtime(missingSourceDelay);
            FinishAndReturn();
            yield break;
        }

        if (EngineObject.Exists(loadingCanvas))
        {
            PlaceLoadingCanvas();
            loadingCanvas!.SetActive(true);
        }

        VideoPlayer player = videoPlayer!;
        if (hasClip)
        {
            player.source = VideoSource.VideoClip;
            player.clip = videoClip;
        }
        else
        {
            player.source = VideoSource.Url;
            player.url = videoUrl!;
        }
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.controlledAudioTrackCount = 1;
        player.EnableAudioTrack(0, true);
        player.SetTargetAudioSource(0, videoAudioSource);

        player.Prepare();
        float prepareTime = 0f;
        while (!player.isPrepared)
        {
            // The error fallback or the finish takes over from here.
            if (videoErrored || isFinishing)
                yield break;
            prepareTime += Time.unscaledDeltaTime;
            if (prepareTime >= prepareTimeout)
            {
                HideLoadingCanvas();
                yield return new WaitForSecondsRealtime(missingSourceDelay);
                FinishAndReturn();
                yield break;
            }
            yield return null;
        }
        if (videoErrored || isFinishing)
            yield break;
        player.Play();
        isPlaying = true;
        HideLoadingCanvas();
    }

    void OnVideoFinished(VideoPlayer source) => FinishAndReturn();

    void OnVideoError(VideoPlayer source, string message)
    {
        if (videoErrored || isFinishing)
            return;
        videoErrored = true;
        ErrorFallback();
    }

    void ErrorFallback() => StartCoroutine(ErrorFallbackRoutine());

    IEnumerator ErrorFallbackRoutine()
    {
        HideLoadingCanvas();
        yield return new WaitForSecondsRealtime(missingSourceDelay);
        FinishAndReturn();
    }

    void PlaceLoadingCanvas() => EndOfRun.PlaceBeforeView(loadingCanvas);

    bool AnyControllerButtonPressed() => EndOfRun.AnyControllerButtonPressed(controllerDevices);

    void FinishAndReturn()
    {
        if (isFinishing)
            return;
        isPlaying = false;
        isFinishing = true;
        if (EngineObject.Exists(videoPlayer) && videoPlayer!.isPlaying)
            videoPlayer.Stop();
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
