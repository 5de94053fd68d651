using QvArena.Engine.Rendering;
using QvArena.Engine.UI;

namespace QvArena.Game;

/// <summary>Opens a scene like waking up: an opaque overlay just in front of the main camera clears, then blinks a few times on real time.</summary>
public class QV_Blink : Behaviour
{
    public const string CanvasName = "QV_BlinkCanvas";
    public const string ImageName = "QV_BlinkImage";

    // How long a camera may take to appear before the overlay is given up, in real seconds.
    const float CameraWaitSeconds = 5f;
    const float ClearSeconds = 0.4f;
    const int SortingOrder = 999;
    const float CanvasPixels = 2000f;
    const float CanvasScale = 0.01f;

    public static QV_Blink? Instance;

    public float blinkDistance = 0.3f;
    public Color blinkColor = new(0f, 0f, 0f, 1f);
    public bool playOnStart = true;
    public int blinkBeats = 3;
    public float beatGap = 0.35f;
    public float beatCloseTime = 0.08f;
    public float beatOpenTime = 0.09f;
    public float firstBeatScale = 2f;
    public float subsequentBeatScale = 0.6f;
    public Image? overlayImage;
    public Canvas? overlayCanvas;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartCoroutine(WaitForCameraRoutine());

    IEnumerator WaitForCameraRoutine()
    {
        float waited = 0f;
        while (!EngineObject.Exists(Camera.main) && waited < CameraWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        BuildOverlay();
        if (playOnStart)
            Play();
    }

    /// <summary>Restarts the blink sequence from an opaque view; does nothing before the overlay exists.</summary>
    public void Play()
    {
        if (!EngineObject.Exists(overlayImage))
            return;
        StopAllCoroutines();
        StartCoroutine(BlinkSequence());
    }

    public void BuildOverlay()
    {
        Camera? cam = Camera.main;
        if (!EngineObject.Exists(cam))
            return;
        Transform head = cam!.transform;
        for (int i = 0; i < head.childCount; i++)
        {
            GameObject child = head.GetChild(i).gameObject;
            if (EngineObject.Exists(child) && child.name == CanvasName)
                EngineObject.Destroy(child);
        }

        var canvasObject = new GameObject(CanvasName, head);
        canvasObject.transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, blinkDistance), Quaternion.Identity);
        canvasObject.transform.localScale = new Vector3(CanvasScale, CanvasScale, CanvasScale);
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = SortingOrder;
        canvas.rectTransform.sizeDelta = new Vector2(CanvasPixels, CanvasPixels);

        var imageObject = new GameObject(ImageName, canvasObject.transform);
        imageObject.AddComponent<RectTransform>().Stretch();
        Image image = imageObject.AddComponent<Image>();
        image.color = new Color(blinkColor.r, blinkColor.g, blinkColor.b, 1f);
        // The overlay covers the whole view; it must never take the controller rays meant for the panels behind it.
        image.raycastTarget = false;

        overlayCanvas = canvas;
        overlayImage = image;
    }

    public void SetAlpha(float alpha)
    {
        if (!EngineObject.Exists(overlayImage))
            return;
        Color c = overlayImage!.color;
        overlayImage.color = new Color(c.r, c.g, c.b, Mathf.Clamp01(alpha));
    }

    public IEnumerator Fade(float from, float to, float duration) => Fade(from, to, duration, FrameStart());

    // The real time at which this frame began: a fade's first step already covers the frame it starts in.
    static double FrameStart() => Time.realtimeSinceStartup - Time.unscaledDeltaTime;

    // A fade measured from the moment it was due to start, which may lie a little before the frame it starts in,
    // so that a sequence of fades and waits does not drift late by a part of a frame at each step.
    IEnumerator Fade(float from, float to, float duration, double startsAt)
    {
        if (!EngineObject.Exists(overlayImage))
            yield break;
        if (!overlayImage!.enabled)
            overlayImage.enabled = true;
        if (duration <= 0f)
        {
            SetAlpha(to);
            yield break;
        }
        // Real time: pause and slow motion must not hold the player's eyes shut.
        while (true)
        {
            float elapsed = (float)(Time.realtimeSinceStartup - startsAt);
            SetAlpha(from + (to - from) * Mathf.Clamp01(elapsed / duration));
            // The fade ends in the frame of its last step, so that what follows it starts in that frame too.
            if (elapsed >= duration)
                yield break;
            yield return null;
        }
    }

    public IEnumerator BlinkSequence()
    {
        SetAlpha(1f);
        // Each step is due when the one before was due to end, however late in its frame that end was seen.
        double due = FrameStart();
        yield return Fade(1f, 0f, ClearSeconds, due);
        due += ClearSeconds;
        for (int beat = 0; beat < blinkBeats; beat++)
        {
            float scale = beat == 0 ? firstBeatScale : subsequentBeatScale;
            float close = beatCloseTime * scale;
            float open = beatOpenTime * scale;
            due += beatGap;
            while (Time.realtimeSinceStartup < due)
                yield return null;
            yield return Fade(0f, 1f, close, due);
            due += close;
            // The eyes stay shut for a frame; the opening, measured from when it was due, loses nothing by it.
            yield return null;
            yield return Fade(1f, 0f, open, due);
            due += open;
        }
        SetAlpha(0f);
        if (EngineObject.Exists(overlayImage))
            overlayImage!.enabled = false;
    }
}
