using System.Globalization;
using QvArena.Desktop.Input;
using QvArena.Desktop.Rendering;
using QvArena.Desktop.UI;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.XR;
using Raylib_cs;

namespace QvArena.Desktop;

/// <summary>The desktop host: a Raylib window (or no window with --headless) around the engine's frame loop.</summary>
internal static class Program
{
    const float HeadlessDelta = 1f / 90f;

    // Longer frames (a stall, a breakpoint, a window drag) are cut so that the fixed steps don't pile up.
    const float MaxDelta = 0.1f;

    const string Usage = """
        Usage: QvArena.Desktop [options]
          --scene NAME        start scene (default "Boot")
          --headless          no window: fixed 1/90 s frames, as fast as possible
          --frames N          quit after N frames (otherwise: until the window closes, or until the game quits)
          --screenshot PATH   window only: write a PNG of the last frame to PATH
          --seed N            seed the game's random source
          --fps               window only: draw unthrottled and print the mean frame rate at the end
          --log-url URL       where the quit button uploads the captured log (also QV_REMOTE_LOG_URL; empty: none)
          --help              show this text
        """;

    sealed class Options
    {
        public string scene = "Boot";
        public bool headless;
        public int frames = -1;
        public string? screenshot;
        public int? seed;
        public string? logUrl;
        public bool fps;
    }

    static int Main(string[] args)
    {
        Options? options = Parse(args, out bool help);
        if (help)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        World.Reset();
        if (options.seed is int seed)
            Rng.Seed(seed);
        if (options.logUrl is not null)
            QvArena.Game.QV_RemoteLog.ConfiguredUrl = options.logUrl;
        QvArena.Game.GameScenes.RegisterAll();

        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    static Options? Parse(string[] args, out bool help)
    {
        help = false;
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    help = true;
                    return o;
                case "--headless":
                    o.headless = true;
                    break;
                case "--fps":
                    o.fps = true;
                    break;
                case "--scene" when i + 1 < args.Length:
                    o.scene = args[++i];
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    o.screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0:
                    o.frames = n;
                    i++;
                    break;
                case "--log-url" when i + 1 < args.Length:
                    o.logUrl = args[++i];
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
                    o.seed = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Unknown or incomplete option: " + a);
                    return null;
            }
        }
        if (o.headless && o.screenshot is not null)
            Log.Warning("--screenshot needs a window; it is ignored with --headless.");
        return o;
    }

    static int RunHeadless(Options options)
    {
        EngineHost.Start(options.scene);
        EngineHost.RunFrames(options.frames, HeadlessDelta);
        return Application.ExitCode;
    }

    static int RunWindow(Options options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
        RaylibStandInInput.Install(new DesktopStandIn());
        var renderer = new SceneRenderer();
        renderer.Install();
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

        CanvasDrawer.Shutdown();
        renderer.Dispose();
        QvArena.Desktop.Audio.RaylibAudioBackend.Uninstall();
        Raylib.CloseWindow();
        return Application.ExitCode;
    }
}
