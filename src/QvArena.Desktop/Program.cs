using System.Globalization;
using QvArena.Desktop.Input;
using QvArena.Desktop.Rendering;
using QvArena.Desktop.UI;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Scenes;
using QvArena.Engine.XR;
using QvArena.Game.Scenes;
using Raylib_cs;

namespace QvArena.Desktop;

/// <summary>The desktop host: a Raylib window (or no window with --headless) around the engine's frame loop.</summary>
internal static class Program
{
    const float HeadlessDelta = 1f / 90f;

    // Longer frames (a stall, a breakpoint, a window drag) are cut so that the fixed steps don't pile up.
    const float MaxDelta = 0.1f;

    static int Main(string[] args)
    {
        ProgramOptions? options = ProgramOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return ProgramOptions.UsageExitCode;
        }
        if (options.help)
        {
            Console.Out.Write(ProgramOptions.Usage);
            return 0;
        }

        World.Reset();
        QvArena.Game.GameScenes.RegisterAll();
        // Checked before Raylib is touched: without a display its window code ends the process in native code.
        string? problem = options.CheckStart(SceneManager.SceneNames, Environment.GetEnvironmentVariable, out int exitCode);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return exitCode;
        }
        if (options.headless && options.screenshot is not null)
            Log.Warning("--screenshot needs a window; it is ignored with --headless.");

        if (options.seed is int seed)
            Rng.Seed(seed);
        if (options.logUrl is not null)
            QvArena.Game.QV_RemoteLog.ConfiguredUrl = options.logUrl;
        FeetRig.setup = options.feet ?? FeetRig.FromEnvironment();

        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    static int RunHeadless(ProgramOptions options)
    {
        // Worn trackers need a body to wear them: a stand-in that stands still, its trackers jittering as real ones do.
        if (FeetRig.setup != FeetSetup.None)
            XRSystem.hostSource = new StandInFeetSource(SeededStandIn(options), FeetRig.setup);
        EngineHost.Start(options.scene);
        EngineHost.RunFrames(options.frames, HeadlessDelta);
        return Application.ExitCode;
    }

    static DesktopStandIn SeededStandIn(ProgramOptions options)
    {
        var standIn = new DesktopStandIn();
        if (options.seed is int seed)
            standIn.SeedTrackerNoise(seed);
        return standIn;
    }

    static int RunWindow(ProgramOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Measuring the frame rate needs the swap unthrottled: with vsync a real display would report its refresh rate.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!options.fps)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "QvArena");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("No window could be opened; try --headless.");
            return 1;
        }
        Raylib.SetTargetFPS(options.fps ? 0 : 90);
        // Escape belongs to the game (pause); the window closes from its title bar.
        Raylib.SetExitKey(KeyboardKey.Null);

        QvArena.Desktop.Audio.RaylibAudioBackend.TryInstall();
        DesktopStandIn standIn = SeededStandIn(options);
        RaylibStandInInput.Install(standIn);
        if (FeetRig.setup != FeetSetup.None)
            XRSystem.hostSource = new StandInFeetSource(standIn, FeetRig.setup);
        var renderer = new SceneRenderer();
        renderer.Install();
        // The first scene is built before any frame: the window says so rather than stay empty meanwhile.
        LoadingOverlay.ShowAlone();
        EngineHost.Start(options.scene);

        // The first second loads and warms the caches; the frame rate is measured after it.
        const int FpsWarmFrames = 60;
        double fpsStart = 0;
        TimeSpan cpuStart = default;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested && (options.frames < 0 || frame < options.frames))
        {
            frame++;
            if (options.screenshot is not null && frame == options.frames)
                renderer.CaptureNextFrame(options.screenshot);

            RaylibStandInInput.Update();
            CanvasDrawer.UpdatePointer();

            float delta = frame == 1 ? HeadlessDelta : Raylib.GetFrameTime();
            World.Tick(Math.Clamp(delta, 0f, MaxDelta));
            if (frame == FpsWarmFrames)
            {
                fpsStart = Raylib.GetTime();
                cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            }
        }
        // Processor time (all threads, the software GL's too) is the steadier figure on a shared machine.
        if (options.fps && frame > FpsWarmFrames)
        {
            int measured = frame - FpsWarmFrames;
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / measured;
            Console.Out.WriteLine("fps " + (measured / (Raylib.GetTime() - fpsStart)).ToString("F1", CultureInfo.InvariantCulture)
                + ", cpu " + cpu.ToString("F2", CultureInfo.InvariantCulture) + " ms per frame");
        }
        // Without a frame count, or when the game quit first, the last frame is only known now: picture the final state.
        if (options.screenshot is not null && (options.frames < 0 || frame < options.frames))
        {
            renderer.CaptureNextFrame(options.screenshot);
            renderer.Redraw();
        }

        // A window closed by the user still gives components their OnApplicationQuit.
        if (!Application.QuitRequested)
            Application.Quit();

        RaylibStandInInput.Uninstall();
        CanvasDrawer.Shutdown();
        renderer.Dispose();
        QvArena.Desktop.Audio.RaylibAudioBackend.Uninstall();
        Raylib.CloseWindow();
        return Application.ExitCode;
    }
}
