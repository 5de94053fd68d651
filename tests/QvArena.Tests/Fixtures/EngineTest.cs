using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;

namespace QvArena.Tests.Fixtures;

/// <summary>Base of tests that drive the engine: a fresh world per case, frames of a fixed real delta, and the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    public const float Frame = 1f / 90f;

    protected readonly List<(string message, LogType type)> logged = new();

    protected EngineTest()
    {
        Log.WriteToStandardError = false;
        World.Reset();
        GameSingletons.Reset();
        Log.ClearSubscribers();
        Log.MessageReceived += OnLog;
    }

    void OnLog(string message, string stackTrace, LogType type) => logged.Add((message, type));

    /// <summary>Runs frames of <see cref="Frame"/> real seconds each.</summary>
    protected static void Step(int frames = 1, float delta = Frame)
    {
        for (int i = 0; i < frames; i++)
            World.Tick(delta);
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    protected static void StepSeconds(float seconds, float delta = Frame)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Step(frames, delta);
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Reset();
        GameSingletons.Reset();
        Log.WriteToStandardError = true;
    }
}
