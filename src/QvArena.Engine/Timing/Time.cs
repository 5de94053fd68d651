namespace QvArena.Engine.Timing;

/// <summary>The one clock of the engine: scaled and unscaled time, advanced only by the frame loop.</summary>
/// <remarks>
/// Scaled time follows <see cref="timeScale"/> (slow motion, pause at 0); unscaled time follows the real
/// delta that the host hands to each frame. Nothing here reads the wall clock, so a test that steps the
/// loop with a fixed delta sees the same times on every run.
/// </remarks>
public static class Time
{
    static float scale = 1f;
    static float fixedStep = 0.02f;

    /// <summary>Scaled seconds since the engine started; during a fixed step, the time of that step.</summary>
    public static float time => inFixedTimeStep ? fixedTime : frameTime;

    /// <summary>Scaled seconds of this frame; during a fixed step, the fixed step itself.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedStep : frameDelta;

    /// <summary>Real seconds since the engine started, unaffected by the time scale.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start, in double precision, for long runs.</summary>
    public static double realtimeSinceStartup { get; private set; }

    /// <summary>Frames run since the engine started; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Scaled time of the last fixed step.</summary>
    public static float fixedTime { get; private set; }

    /// <summary>True while fixed steps run.</summary>
    public static bool inFixedTimeStep { get; private set; }

    /// <summary>The longest scaled delta one frame may have, so a stall does not trigger a storm of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Global time scale; 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public static float fixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = float.IsFinite(value) && value > 0.0001f ? value : 0.0001f;
    }

    static float frameTime;
    static float frameDelta;

    internal static void Reset()
    {
        scale = 1f;
        fixedStep = 0.02f;
        unscaledTime = 0f;
        unscaledDeltaTime = 0f;
        realtimeSinceStartup = 0d;
        frameCount = 0;
        fixedTime = 0f;
        frameTime = 0f;
        frameDelta = 0f;
        inFixedTimeStep = false;
        maximumDeltaTime = 1f / 3f;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
            realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        realtimeSinceStartup += realDelta;
        unscaledTime = (float)realtimeSinceStartup;
        frameDelta = MathF.Min(realDelta, maximumDeltaTime) * scale;
        frameTime += frameDelta;
    }

    /// <summary>Starts the next fixed step if scaled time owes one; at time scale 0 none is owed.</summary>
    internal static bool BeginFixedStep()
    {
        // A small tolerance keeps a frame of exactly one step from being counted as none through rounding.
        if (scale <= 0f || fixedTime + fixedStep > frameTime + 1e-5f)
            return false;
        fixedTime += fixedStep;
        inFixedTimeStep = true;
        return true;
    }

    internal static void EndFixedStep() => inFixedTimeStep = false;
}
