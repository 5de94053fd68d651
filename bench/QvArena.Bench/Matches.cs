using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QvArena.Engine.Core;
using QvArena.Engine.Input;
using QvArena.Engine.Rendering;
using QvArena.Engine.Scenes;
using QvArena.Engine.UI;
using QvArena.Engine.XR;
using QvArena.Game;

namespace QvArena.Bench;

/// <summary>Plays whole matches back to back in one process, as a player would: Boot's Start button, the arena, the ending, Boot again.</summary>
/// <remarks>
/// Each match is measured on its arena frames (engine time per frame), and once back in "Boot" on the heap after a
/// full collection, the live scene objects and the engine's registries. A scene load that leaves something behind
/// shows as a trend from one match to the next; the first match also pays for the jit, so the second is the reference.
/// </remarks>
internal static class Matches
{
    const float FrameDelta = 1f / 90f;

    // Time in "Boot" before the click, so that its panel has settled and its input gate is open.
    const float BootSeconds = 1.5f;

    // Frames in "Boot" before the heap and the registries are read: the scene has built and started.
    const int SettleFrames = 30;

    // A scene that lasts far beyond its part means the loop is stuck (a click that missed, an ending that never ends).
    const float StuckSeconds = 120f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed class Figures
    {
        public int frames;
        public double meanMicroseconds;
        public double p99Microseconds;
        public long heapBytes;
        public int liveObjects;
        public int punches;
        public SortedDictionary<string, int> registries = new();
    }

    /// <summary>Plays the matches and prints one line per match and the comparison; returns the exit code.</summary>
    public static int Run(BenchOptions options, DesktopStandIn standIn, ScriptedPlayer player)
    {
        SceneManager.sceneLoaded += (scene, _) => OnLoaded(scene, options);
        if (!EngineHost.Start("Boot"))
            return 1;

        Console.WriteLine("QvArena matches benchmark: " + options.matches + " matches of " + F(options.seconds, "0.#")
            + " s through Boot's Start button, difficulty " + options.difficulty + ", seed " + options.seed + ", 90 Hz");
        var results = new List<Figures>(options.matches);
        var arenaTicks = new List<long>(capacity: (int)(options.seconds * 90f) + 1000);
        for (int m = 1; m <= options.matches; m++)
        {
            int punchesBefore = player.punches;
            arenaTicks.Clear();
            if (!PlayOneMatch(standIn, player, arenaTicks, options.seconds))
            {
                Console.Error.WriteLine("match " + m + " did not come back to \"Boot\" (stuck in \"" + SceneManager.GetActiveScene().name + "\")");
                return 1;
            }
            SettleInBoot(standIn);
            Figures f = Measure(arenaTicks);
            f.punches = player.punches - punchesBefore;
            results.Add(f);
            Console.WriteLine("match " + m.ToString(Inv).PadLeft(3) + ": " + f.frames + " arena frames, engine time mean "
                + F(f.meanMicroseconds, "0.0") + " us, p99 " + F(f.p99Microseconds, "0.0") + " us; heap "
                + F(f.heapBytes / (1024.0 * 1024.0), "0.00") + " MB; live objects " + f.liveObjects + "; punches " + f.punches);
        }
        return Compare(results);
    }

    static void OnLoaded(Scene scene, BenchOptions options)
    {
        if (scene.name != "Arena")
            return;
        QV_WaveDirector? waves = QV_WaveDirector.Instance;
        if (!EngineObject.Exists(waves))
            return;
        waves!.matchTime = options.seconds;
        if (options.ground is int g)
            waves.maxGroundEnemies = g;
        if (options.air is int a)
            waves.maxFlyingEnemies = a;
    }

    // Boot (click Start) → Arena (fight until the match is over) → Ending (skip it) → Boot.
    static bool PlayOneMatch(DesktopStandIn standIn, ScriptedPlayer player, List<long> arenaTicks, float matchSeconds)
    {
        float inScene = 0f;
        string scene = SceneManager.GetActiveScene().name;
        float nextClick = BootSeconds;
        bool holding = false, wasPressed = false, leftBoot = false;
        while (true)
        {
            string now = SceneManager.GetActiveScene().name;
            if (now != scene)
            {
                scene = now;
                inScene = 0f;
                nextClick = BootSeconds;
                holding = false;
                if (scene != "Boot")
                    leftBoot = true;
                else if (leftBoot)
                    return true;
            }
            // The arena is stuck only once it outlasts its own clock by as much as any other scene may take.
            if (inScene > StuckSeconds + (scene == "Arena" ? matchSeconds : 0f))
                return false;

            DesktopInput input = standIn.input;
            if (wasPressed)
            {
                input.SetKey(Key.N, false);
                wasPressed = false;
            }
            bool measured = false;
            switch (scene)
            {
                case "Boot":
                    // A press, its release in the next frame, and another try a while later if the click did not take.
                    if (holding)
                    {
                        ClickStart(false);
                        holding = false;
                        nextClick = inScene + 3f;
                    }
                    else if (inScene >= nextClick)
                    {
                        holding = ClickStart(true);
                    }
                    break;
                case "Arena":
                    player.Play(FrameDelta);
                    QV_GameDirector? director = QV_GameDirector.Instance;
                    measured = EngineObject.Exists(director) && !director!.matchOver;
                    break;
                default:
                    // Any controller button skips the ending; a fresh press every half second.
                    if ((int)(inScene * 2f) != (int)((inScene + FrameDelta) * 2f))
                    {
                        input.SetKey(Key.N, true);
                        wasPressed = true;
                    }
                    break;
            }

            long t0 = Stopwatch.GetTimestamp();
            World.Tick(FrameDelta);
            long t1 = Stopwatch.GetTimestamp();
            if (measured)
                arenaTicks.Add(t1 - t0);
            inScene += FrameDelta;
        }
    }

    // Presses or releases the screen pointer over Boot's Start button; false when there is no button to press.
    static bool ClickStart(bool press)
    {
        Button? start = null;
        List<Button> buttons = new();
        EngineObject.FindObjectsOfType(buttons);
        foreach (Button b in buttons)
        {
            if (b.name == "Start Button")
                start = b;
        }
        Camera? camera = Camera.main;
        Canvas? panel = start?.GetComponentInParent<Canvas>();
        if (start is null || panel is null || camera is null)
            return false;
        UIRect r = start.rectTransform.GetCanvasRect();
        Vector3 world = panel.PixelToWorld(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        Vector2 size = UIPointerSystem.ScreenSize;
        Vector3 screen = camera.WorldToScreenPoint(world, (int)size.X, (int)size.Y);
        UIPointerSystem.SetScreenPointer(new Vector2(screen.X, screen.Y), press);
        return true;
    }

    /// <summary>Brings the player back to the same pose and runs the frames after which a visit to "Boot" is read: its scene
    /// has built and started.</summary>
    /// <remarks>
    /// Some counts follow where the player looks, not what a load left: a controller's ray, and its renderer, shows only
    /// while it rests on the menu panel. A match leaves the head wherever its last enemy was, so without the reset two
    /// visits would differ by the rays alone.
    /// </remarks>
    internal static void SettleInBoot(DesktopStandIn standIn)
    {
        standIn.ResetPose();
        for (int i = 0; i < SettleFrames; i++)
            World.Tick(FrameDelta);
    }

    static Figures Measure(List<long> arenaTicks)
    {
        var f = new Figures { frames = arenaTicks.Count };
        if (arenaTicks.Count > 0)
        {
            var us = new double[arenaTicks.Count];
            for (int i = 0; i < us.Length; i++)
                us[i] = arenaTicks[i] * 1_000_000.0 / Stopwatch.Frequency;
            f.meanMicroseconds = us.Average();
            Array.Sort(us);
            f.p99Microseconds = us[Math.Clamp((int)Math.Ceiling(0.99 * us.Length) - 1, 0, us.Length - 1)];
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        f.heapBytes = GC.GetTotalMemory(forceFullCollection: true);
        f.liveObjects = World.Objects.Count;
        f.registries = EngineRegistries.Counts();
        return f;
    }

    // The second match against the last: the first pays for the jit and the first fill of every cache.
    static int Compare(List<Figures> results)
    {
        if (results.Count < 2)
            return 0;
        Figures reference = results.Count > 2 ? results[1] : results[0];
        int referenceNumber = results.Count > 2 ? 2 : 1;
        Figures last = results[^1];
        double timeChange = reference.meanMicroseconds > 0 ? (last.meanMicroseconds / reference.meanMicroseconds - 1.0) * 100.0 : 0;
        double heapChange = (last.heapBytes - reference.heapBytes) / (1024.0 * 1024.0);
        Console.WriteLine("match " + results.Count + " against match " + referenceNumber + ": engine time mean " + Signed(timeChange, "0.0") + " %, heap "
            + Signed(heapChange, "0.00") + " MB, live objects " + Signed(last.liveObjects - reference.liveObjects, "0"));

        // Registry sizes are exact, unlike times and the heap: any difference is something left behind.
        int differing = 0;
        for (int m = referenceNumber; m < results.Count; m++)
        {
            Figures f = results[m];
            bool same = f.liveObjects == reference.liveObjects;
            foreach (KeyValuePair<string, int> kv in reference.registries)
                same &= f.registries.GetValueOrDefault(kv.Key) == kv.Value;
            if (!same)
                differing++;
        }
        foreach (KeyValuePair<string, int> kv in reference.registries)
        {
            int now = last.registries.GetValueOrDefault(kv.Key);
            if (now != kv.Value)
                Console.WriteLine("  registry \"" + kv.Key + "\": " + kv.Value + " after match " + referenceNumber + ", " + now + " after match " + results.Count);
        }
        if (differing == 0)
        {
            Console.WriteLine("registries and live objects in \"Boot\": the same after every match from match " + referenceNumber + " on");
            return 0;
        }
        Console.WriteLine("registries or live objects in \"Boot\" differ from match " + referenceNumber + "'s after " + differing + " later matches: something is left behind");
        return 3;
    }

    static string F(double v, string format) => v.ToString(format, Inv);

    static string Signed(double v, string format) => (v >= 0 ? "+" : "") + v.ToString(format, Inv);
}
