/*
 * Tests the blink overlay, a coloured square fixed in front of the camera that starts opaque,
 * clears and then blinks. AddBlink prepares the component, Record steps frames and samples the
 * overlay, and Closings and EndTime turn those samples into times to compare with the expected
 * sequence. Times are measured on the real clock, so game speed must not change them. Further
 * tests cover late or missing cameras, replays, replaced overlays and a destroyed image.
 */
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Rendering;
using QvArena.Engine.Timing;
using QvArena.Engine.UI;
using QvArena.Game;
using QvArena.Tests.Engine.Maths;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_BlinkTests : EngineTest
{
    static Camera MakeCamera()
    {
        var head = new GameObject("Main Camera") { tag = "MainCamera" };
        head.transform.position = new Vector3(1f, 1.6f, 2f);
        return head.AddComponent<Camera>();
    }

    /// <summary>
    /// The object is inactive until the setup has run, so the blink wakes with its final settings.
    /// </summary>
    static QV_Blink AddBlink(Action<QV_Blink>? setup = null)
    {
        var go = new GameObject("Blink");
        go.SetActive(false);
        QV_Blink blink = go.AddComponent<QV_Blink>();
        setup?.Invoke(blink);
        go.SetActive(true);
        return blink;
    }

    static float Alpha(QV_Blink blink) => blink.overlayImage!.color.a;

    // The overlay's alpha after each frame, with the real time at the end of that frame.
    static List<(float time, float alpha, bool shown)> Record(QV_Blink blink, float seconds)
    {
        var samples = new List<(float, float, bool)>();
        // Rounded up, so the recording covers at least the requested time.
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Step();
            samples.Add(((float)Time.realtimeSinceStartup, Alpha(blink), blink.overlayImage!.enabled));
        }
        return samples;
    }

    // The real times at which the overlay became fully opaque again after having been clear.
    static List<float> Closings(List<(float time, float alpha, bool shown)> samples)
    {
        var closings = new List<float>();
        // Starts false so that the black view at the beginning is not counted as a blink. It is
        // cleared after each closing, so several opaque frames in a row count once.
        bool wasClear = false;
        foreach ((float time, float alpha, bool _) in samples)
        {
            if (alpha <= 0f)
                wasClear = true;
            else if (alpha >= 1f && wasClear)
            {
                closings.Add(time);
                wasClear = false;
            }
        }
        return closings;
    }

    /// <summary>
    /// The sequence ends in the first sample whose image is disabled. If there is none, Find
    /// returns a default tuple with time 0, which falls below the ranges the tests expect.
    /// </summary>
    static float EndTime(List<(float time, float alpha, bool shown)> samples) => samples.Find(s => !s.shown).time;

    /// <summary>
    /// The second colour has an alpha of 0.5, yet the image must be opaque: the red, green and blue
    /// are taken over and the alpha is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.2f, 0.4f, 0.9f, 0.5f)]
    public void TheOverlayIsAnOpaqueTwentyMetreSquareJustBeforeTheCamera(float r, float g, float b, float a)
    {
        Camera cam = MakeCamera();
        QV_Blink blink = AddBlink(x =>
        {
            x.playOnStart = false;
            x.blinkColor = new Color(r, g, b, a);
        });
        Step();

        Transform canvasT = cam.transform.Find(QV_Blink.CanvasName)!;
        Assert.NotNull(canvasT);
        Canvas canvas = canvasT.gameObject.GetComponent<Canvas>()!;
        Assert.Same(blink.overlayCanvas, canvas);
        Assert.Equal(RenderMode.WorldSpace, canvas.renderMode);
        Assert.Equal(999, canvas.sortingOrder);
        // The camera stands away from the origin, so a canvas placed in world instead of local
        // coordinates would fail here.
        MathAssert.Close(new Vector3(0f, 0f, 0.3f), canvasT.localPosition);
        MathAssert.SameRotation(Quaternion.Identity, canvasT.localRotation);
        MathAssert.Close(new Vector2(20f, 20f), canvas.worldSize, 1e-3f);

        Image image = blink.overlayImage!;
        Assert.Equal(QV_Blink.ImageName, image.gameObject.name);
        Assert.Same(canvasT, image.transform.parent);
        // Anchors from corner to corner with no extra size or offset stretch the image over the
        // whole canvas.
        Assert.Equal(Vector2.Zero, image.rectTransform.anchorMin);
        Assert.Equal(Vector2.One, image.rectTransform.anchorMax);
        Assert.Equal(Vector2.Zero, image.rectTransform.sizeDelta);
        Assert.Equal(Vector2.Zero, image.rectTransform.anchoredPosition);
        Assert.Equal(new Color(r, g, b, 1f), image.color);

        // Without playOnStart the view stays black until someone plays the sequence.
        StepSeconds(3f);
        Assert.Equal(1f, Alpha(blink));
        Assert.True(image.enabled);
    }

    // Clear 0.4, then gap 0.35, close 0.16, open 0.18, then twice gap 0.35, close 0.048, open 0.054.
    const float DefaultSequenceSeconds = 1.994f;

    /// <summary>
    /// The scales include 0, so a sequence that ran on game time would never finish, and one at 0.1
    /// would still be clearing when the recording ends.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void WithTheDefaultsTheViewClearsThenBlinksThreeTimesInAboutTwoSecondsOfRealTime(float timeScale)
    {
        MakeCamera();
        QV_Blink blink = AddBlink();
        Time.timeScale = timeScale;
        List<(float time, float alpha, bool shown)> samples = Record(blink, 3f);

        // The first frame already takes a step of the 0.4 s clearing.
        Assert.InRange(samples[0].alpha, 0.9f, 0.99f);
        // Halfway through the 0.4 s clearing the alpha is near one half.
        Assert.InRange(samples.Find(s => s.time >= 0.2f).alpha, 0.4f, 0.6f);
        Assert.Equal(0f, samples.Find(s => s.time >= 0.45f).alpha);

        List<float> closings = Closings(samples);
        Assert.Equal(3, closings.Count);
        // Clear 0.4, gap 0.35, slow close 0.16; then open 0.18, gap 0.35, quick close 0.048.
        Assert.InRange(closings[0], 0.9f, 0.97f);
        // Open 0.18, gap 0.35 and close 0.048 make 0.578 s; the range leaves room for frame
        // rounding.
        Assert.InRange(closings[1] - closings[0], 0.57f, 0.63f);
        // After a quick blink the opening takes only 0.054 s, so the distance shrinks to 0.054 +
        // 0.35 + 0.048 = 0.452 s.
        Assert.InRange(closings[2] - closings[1], 0.44f, 0.5f);

        // Frame rounding does not add up over the ten steps: the sequence ends in the first frame past its length.
        Assert.InRange(EndTime(samples), DefaultSequenceSeconds, DefaultSequenceSeconds + Frame);
        (float _, float endAlpha, bool _) = samples[^1];
        Assert.Equal(0f, endAlpha);
        Assert.True(EngineObject.Exists(blink.overlayCanvas));
    }

    /// <summary>
    /// At 30 frames a second one frame lasts 0.033 s, so a quick close of 0.048 s covers only one
    /// or two frames. The opaque moment must not be stepped over, and the overshoot of each part
    /// must not add up.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 72f)]
    [InlineData(1f / 120f)]
    public void AtAnyFrameRateTheSequenceEndsInTheFirstFramePastItsLength(float delta)
    {
        MakeCamera();
        QV_Blink blink = AddBlink();
        int closings = 0;
        bool wasClear = false;
        // The image may not exist before the first step, hence the null check; after that the loop
        // runs until the sequence disables it.
        while (blink.overlayImage is null || blink.overlayImage.enabled)
        {
            Step(1, delta);
            float alpha = Alpha(blink);
            if (alpha <= 0f)
                wasClear = true;
            else if (alpha >= 1f && wasClear)
            {
                closings++;
                wasClear = false;
            }
            // Fails the test instead of looping forever if the image is never disabled.
            Assert.True(Time.realtimeSinceStartup < 3d);
        }

        Assert.InRange((float)Time.realtimeSinceStartup, DefaultSequenceSeconds, DefaultSequenceSeconds + delta);
        // Every blink still shuts the eyes fully for a frame.
        Assert.Equal(3, closings);
    }

    /// <summary>
    /// Without beats only the 0.4 s clearing is left, and no gap may delay the end.
    /// </summary>
    [Fact]
    public void WithNoBeatsTheViewClearsInPointFourSecondsAndTheImageIsDisabledAtOnce()
    {
        MakeCamera();
        QV_Blink blink = AddBlink(x => x.blinkBeats = 0);
        List<(float time, float alpha, bool shown)> samples = Record(blink, 1f);
        Assert.Empty(Closings(samples));
        Assert.InRange(EndTime(samples), 0.4f, 0.43f);
    }

    [Fact]
    public void AZeroCloseTimeShutsTheEyesInOneFrameAndOpensThemOverTheScaledOpenTime()
    {
        MakeCamera();
        QV_Blink blink = AddBlink(x => x.beatCloseTime = 0f);
        List<(float time, float alpha, bool shown)> samples = Record(blink, 3f);

        // Searching from 0.5 s skips the opaque frames at the start. The sample just before the
        // closing must still be fully clear, which shows that the eyes shut within one frame.
        int shut = samples.FindIndex(s => s.time > 0.5f && s.alpha >= 1f);
        Assert.Equal(0f, samples[shut - 1].alpha);
        // The first open takes 0.09 x 2 s from when the eyes were due to shut, which the frame that shut them follows by less than a frame.
        int open = samples.FindIndex(shut, s => s.alpha <= 0f);
        Assert.InRange(samples[open].time - samples[shut].time, 0.18f - Frame, 0.18f + Frame);
        Assert.Equal(3, Closings(samples).Count);
    }

    /// <summary>
    /// The sequence must start when the overlay is built and not when the component wakes, so the
    /// two seconds of waiting are taken off the end time.
    /// </summary>
    [Fact]
    public void ACameraThatAppearsLaterGetsTheOverlayAndTheSequenceThen()
    {
        QV_Blink blink = AddBlink();
        StepSeconds(2f);
        Assert.Null(blink.overlayImage);

        Camera cam = MakeCamera();
        Step();
        Assert.NotNull(cam.transform.Find(QV_Blink.CanvasName));
        List<(float time, float alpha, bool shown)> samples = Record(blink, 3f);
        Assert.InRange(samples[0].alpha, 0.9f, 1f);
        Assert.InRange(EndTime(samples) - 2f, DefaultSequenceSeconds - Frame, DefaultSequenceSeconds + Frame);
    }

    /// <summary>
    /// The camera appears after 5.1 s, just past the five seconds for which the blink looks for
    /// one. From then on Play has no overlay to work with and must neither build one nor log an
    /// error.
    /// </summary>
    [Fact]
    public void WithoutACameraForFiveSecondsNoOverlayIsBuiltAndPlayDoesNothing()
    {
        QV_Blink blink = AddBlink();
        StepSeconds(5.1f);
        Camera cam = MakeCamera();
        StepSeconds(1f);
        blink.Play();
        Step();

        Assert.Null(blink.overlayImage);
        Assert.Null(cam.transform.Find(QV_Blink.CanvasName));
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void PlayDuringABlinkRestartsFromAnOpaqueView()
    {
        MakeCamera();
        QV_Blink blink = AddBlink();
        // The first blink starts closing at 0.75 s and is shut at 0.91 s, so at 0.8 s the view is
        // only partly covered and a jump to opaque can be seen.
        StepSeconds(0.8f);
        Assert.True(Alpha(blink) < 1f);

        blink.Play();
        Assert.Equal(1f, Alpha(blink), 0.05f);
        List<(float time, float alpha, bool shown)> samples = Record(blink, 3f);
        Assert.Equal(3, Closings(samples).Count);
        // The end is measured from the restart at 0.8 s: the new run has its full length, and the
        // interrupted one must not go on beside it.
        Assert.InRange(EndTime(samples) - 0.8f, DefaultSequenceSeconds - Frame, DefaultSequenceSeconds + Frame);
    }

    [Fact]
    public void ANewOverlayReplacesTheOneUnderTheSameCamera()
    {
        Camera cam = MakeCamera();
        QV_Blink blink = AddBlink(x => x.playOnStart = false);
        Step();
        Image first = blink.overlayImage!;

        blink.BuildOverlay();
        Step();
        Assert.False(EngineObject.Exists(first));
        // Counted by name under the camera, since checking only the blink's own reference would
        // miss an old canvas left behind.
        int overlays = 0;
        for (int i = 0; i < cam.transform.childCount; i++)
            if (cam.transform.GetChild(i).name == QV_Blink.CanvasName)
                overlays++;
        Assert.Equal(1, overlays);
        Assert.True(EngineObject.Exists(blink.overlayImage));
    }

    [Fact]
    public void AnImageDestroyedMidSequenceLeavesTheSequenceToRunOutQuietly()
    {
        MakeCamera();
        QV_Blink blink = AddBlink();
        // At 0.2 s the view is still clearing, so the running sequence loses its image between two
        // steps. Both the remaining steps and a direct SetAlpha call must cope with that.
        StepSeconds(0.2f);
        EngineObject.Destroy(blink.overlayImage!.gameObject);
        StepSeconds(3f);

        blink.SetAlpha(1f);
        Assert.DoesNotContain(logged, l => l.type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// A later blink takes over the static instance even while the earlier one still exists.
    /// </summary>
    [Fact]
    public void TheLatestBlinkToWakeIsTheInstance()
    {
        QV_Blink first = AddBlink();
        Assert.Same(first, QV_Blink.Instance);
        QV_Blink second = AddBlink();
        Assert.Same(second, QV_Blink.Instance);
    }
}
