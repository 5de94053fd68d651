using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Maths;
using QvArena.Engine.Storage;
using QvArena.Engine.XR;
using QvArena.Game;

namespace QvArena.Bench;

/// <summary>Plays a whole "Arena" match headless at 90 Hz and reports engine time, allocations and collections per frame.</summary>
internal static class Program
{
    const float FrameDelta = 1f / 90f;
    /// <summary>
    /// The length of one 90 Hz frame, about 11,111 microseconds; Report gives the p99 as a share of
    /// it.
    /// </summary>
    const double BudgetMicroseconds = 1_000_000.0 / 90.0;

    // The first seconds load the scene, jit the code and fill the pools; only what follows is the steady match.
    const float WarmUpSeconds = 10f;

    /// <summary>
    /// Limits the lines printed in each of the two trace listings; the tables by size still count
    /// every frame.
    /// </summary>
    const int MaxTracedFrames = 200;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static int errorCount;
    /// <summary>
    /// Keyed by type and message, so an error repeated each frame takes one line with a count in
    /// Finish.
    /// </summary>
    static readonly Dictionary<string, int> errorTexts = new(StringComparer.Ordinal);

    /// <summary>
    /// Exit codes: 0 for a finished run or help, 1 when a scene fails to start or a match gets
    /// stuck, 2 for bad options, and 3 from Matches.Run when registries or live objects differ
    /// between matches.
    /// </summary>
    static int Main(string[] args)
    {
        BenchOptions? options = BenchOptions.Parse(args, out bool help);
        if (options is null)
        {
            (help ? Console.Out : Console.Error).WriteLine(BenchOptions.Usage);
            return help ? 0 : 2;
        }

        Preferences.FilePath = null;
        Log.WriteToStandardError = false;
        World.Reset();
        Log.MessageReceived += CountErrors;
        // Seeded before any scene starts, so that random draws made during loading follow the seed
        // too.
        Rng.Seed(options.seed);
        QV_Settings.Difficulty = options.difficulty;
        // A whole match is measured: the scripted player can't dodge, and a death would end it early.
        QV_Settings.Immortal = !options.mortal;
        var standIn = new DesktopStandIn();
        XRSystem.hostSource = standIn;
        var player = new ScriptedPlayer(standIn);

        GameScenes.RegisterAll();
        // This path leaves before the clock and caps are set below, because each match loads the
        // arena afresh and Matches applies them on every load.
        if (options.matches > 0)
            return Finish(Matches.Run(options, standIn, player));
        if (!EngineHost.Start("Arena"))
            return Finish(1);
        QV_WaveDirector? waves = QV_WaveDirector.Instance;
        if (EngineObject.Exists(waves))
        {
            waves!.matchTime = options.seconds;
            if (options.ground is int g)
                waves.maxGroundEnemies = g;
            if (options.air is int a)
                waves.maxFlyingEnemies = a;
        }
        else
        {
            Console.Error.WriteLine("The Arena scene has no wave director; running the frames anyway.");
        }
        if (options.crowd > 0)
            Crowd.Add(options.crowd, player.extraTargets);

        // A few frames more than the clock, whose float countdown ends slightly after the last whole frame.
        int frames = (int)MathF.Round(options.seconds * 90f) + 5;
        // Normally 900 frames. A run shorter than that is all warm-up: 5 seconds give 455 frames,
        // and warmUp is 455 as well.
        int warmUp = Math.Min(frames, (int)(WarmUpSeconds * 90f));
        var ticks = new long[frames];
        var bytes = new long[frames];
        var copyBytes = new long[frames];
        // Stays -1 when the match doesn't end within the run, and Report then treats all frames as
        // match frames.
        int matchOverFrame = -1;
        // Held from the start: the frame that ends the match also loads "Ending", which destroys the director.
        QV_GameDirector? director = QV_GameDirector.Instance;
        int peakGround = 0, peakAir = 0, peakLive = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0;

        int[] gcAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long wallStart = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            // Taken before the first steady frame does any work, so that a collection in that
            // frame counts as steady.
            if (f == warmUp)
            {
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
            }
            // Played before the counters are read, so the cost of the scripted player itself stays
            // out of the engine's figures.
            player.Play(FrameDelta);

            long copiesBefore = EngineObject.CopyBytesAllocated;
            // Counts this thread's allocations only. The timestamps are read innermost, so reading
            // the allocation counters isn't timed.
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            World.Tick(FrameDelta);
            long t1 = Stopwatch.GetTimestamp();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            copyBytes[f] = EngineObject.CopyBytesAllocated - copiesBefore;
            ticks[f] = t1 - t0;

            peakGround = Math.Max(peakGround, player.liveGround);
            peakAir = Math.Max(peakAir, player.liveAir);
            // Tracked on its own because the two peaks may fall in different frames: 6 ground and
            // 1 air, then 2 ground and 4 air, peak at 6 and 4 but at 7 together, not 10.
            peakLive = Math.Max(peakLive, player.liveGround + player.liveAir);
            // Read after the tick, so f is the very frame that ended the match; the first test
            // keeps later frames from overwriting it.
            if (matchOverFrame < 0 && director is not null && director.matchOver)
                matchOverFrame = f;
        }
        double wallSeconds = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        // Runs to the end of the loop, so it takes in the match's end and the frames of "Ending",
        // whereas Report's steady bytes stop before them.
        int[] gcSteady = [GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2];
        int[] gcTotal = [GC.CollectionCount(0) - gcAtStart[0], GC.CollectionCount(1) - gcAtStart[1], GC.CollectionCount(2) - gcAtStart[2]];

        Report(options, frames, warmUp, ticks, bytes, copyBytes, wallSeconds, gcTotal, gcSteady, peakGround, peakAir, peakLive, matchOverFrame, player);
        return Finish(0);
    }

    static void Report(BenchOptions options, int frames, int warmUp, long[] ticks, long[] bytes, long[] copyBytes, double wallSeconds,
        int[] gcTotal, int[] gcSteady, int peakGround, int peakAir, int peakLive, int matchOverFrame, ScriptedPlayer player)
    {
        // The match is measured up to the frame before it ends; that frame (the end of the match and the "Ending"
        // load) and the ones after it are reported on their own.
        int matchFrames = matchOverFrame >= 0 ? matchOverFrame : frames;
        var all = new double[frames];
        for (int i = 0; i < frames; i++)
            all[i] = ticks[i] * 1_000_000.0 / Stopwatch.Frequency;
        // The range makes a copy in frame order, and sorting works on a second copy, because the
        // search for the slowest frame below needs the index to be the frame number.
        double[] us = all[..matchFrames];
        double[] sorted = (double[])us.Clone();
        Array.Sort(sorted);
        double mean = matchFrames > 0 ? us.Average() : 0;
        double median = Percentile(sorted, 0.5);
        double p99 = Percentile(sorted, 0.99);
        double max = matchFrames > 0 ? sorted[^1] : 0;
        int maxFrame = matchFrames > 0 ? Array.IndexOf(us, max) : -1;

        long steadyBytes = 0, worstBytes = 0, steadyCopyBytes = 0;
        int worstFrame = -1, allocatingFrames = 0, otherAllocatingFrames = 0;
        // Does nothing when the match ends during warm-up; the worst frame then stays -1 and the
        // averages below print 0.
        for (int f = warmUp; f < matchFrames; f++)
        {
            steadyBytes += bytes[f];
            steadyCopyBytes += copyBytes[f];
            if (bytes[f] - copyBytes[f] > 0)
                otherAllocatingFrames++;
            if (bytes[f] > 0)
                allocatingFrames++;
            // Strictly greater, so the earliest of equally bad frames is the one reported.
            if (bytes[f] > worstBytes)
            {
                worstBytes = bytes[f];
                worstFrame = f;
            }
        }
        // Clamped because a match may end early: over at frame 500 with a warm-up of 900 would
        // give -400.
        int steadyFrames = Math.Max(0, matchFrames - warmUp);
        double simulated = frames * (double)FrameDelta;

        Console.WriteLine("QvArena match benchmark: scene \"Arena\", difficulty " + options.difficulty + ", seed " + options.seed
            + ", " + F(options.seconds, "0.#") + " s at 90 Hz" + (options.crowd > 0 ? ", with " + options.crowd + " stand-in walkers" : ""));
        if (IsDebugBuild())
            Console.WriteLine("WARNING: the engine was built without optimisation; run with -c Release for real figures.");
        Console.WriteLine("frames:                    " + frames + (matchOverFrame >= 0 ? " (match over at frame " + matchOverFrame + ")" : ""));
        // Simulated time over wall time; the small floor prevents a division by zero.
        Console.WriteLine("wall time of the match:    " + F(wallSeconds, "0.000") + " s (" + F(simulated / Math.Max(wallSeconds, 1e-9), "0.0") + "x real time)");
        Console.WriteLine("engine time per frame:     (match frames 0-" + (matchFrames - 1) + ") mean " + F(mean, "0.0") + " us, median " + F(median, "0.0") + " us, p99 "
            + F(p99, "0.0") + " us, max " + F(max, "0.0") + " us (frame " + maxFrame + ")");
        Console.WriteLine("p99 / 11.1 ms budget:      " + F(p99 / BudgetMicroseconds * 100.0, "0.00") + " %");
        Console.WriteLine("allocated after " + F(WarmUpSeconds, "0") + " s:       (to the match end) " + F(steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0, "0.0")
            + " B/frame, total " + steadyBytes + " B over " + steadyFrames + " frames, " + allocatingFrames + " frames allocate, worst "
            + worstBytes + " B" + (worstFrame >= 0 ? " (frame " + worstFrame + ")" : ""));
        // Template copies (spawns, hit effects) are new objects by design; everything else should be nothing.
        long otherBytes = steadyBytes - steadyCopyBytes;
        Console.WriteLine("  of which template copies: " + F(steadyFrames > 0 ? (double)steadyCopyBytes / steadyFrames : 0, "0.0") + " B/frame ("
            + steadyCopyBytes + " B); everything else " + F(steadyFrames > 0 ? (double)otherBytes / steadyFrames : 0, "0.0") + " B/frame ("
            + otherBytes + " B in " + otherAllocatingFrames + " frames)");
        if (matchOverFrame >= 0)
        {
            long afterBytes = 0;
            double afterUs = 0;
            // Starts after the ending frame, which is printed separately. With 16205 frames and
            // the end at 16200, this sums the 4 frames from 16201 to 16204.
            for (int f = matchOverFrame + 1; f < frames; f++)
            {
                afterBytes += bytes[f];
                afterUs += all[f];
            }
            Console.WriteLine("match end (frame " + matchOverFrame + "):    " + F(all[matchOverFrame], "0.0") + " us, " + bytes[matchOverFrame]
                + " B (the match ends and \"Ending\" loads); then " + (frames - matchOverFrame - 1) + " frames of \"Ending\": "
                + F(afterUs, "0.0") + " us, " + afterBytes + " B");
        }
        Console.WriteLine("collections (gen0/1/2):    whole run " + gcTotal[0] + "/" + gcTotal[1] + "/" + gcTotal[2]
            + ", after " + F(WarmUpSeconds, "0") + " s " + gcSteady[0] + "/" + gcSteady[1] + "/" + gcSteady[2]);
        Console.WriteLine("peak live enemies:         " + peakLive + " (ground " + peakGround + ", air " + peakAir + ")");
        Console.WriteLine("punches thrown:            " + player.punches);
        // Crowd.Add filled this list, so the line appears only when walkers were added.
        if (player.extraTargets.Count > 0)
        {
            int beaten = 0;
            foreach (GameObject w in player.extraTargets)
                beaten += w.GetComponent<CrowdWalker>()?.beaten ?? 0;
            Console.WriteLine("stand-in walkers beaten:   " + beaten);
        }

        if (options.traceAlloc)
            TraceAllocations(bytes, copyBytes, warmUp, matchOverFrame >= 0 ? matchOverFrame : frames);
    }

    /// <summary>
    /// Both listings cover the same steady window as Report: from the end of warm-up up to, but not
    /// including, the frame that ends the match.
    /// </summary>
    static void TraceAllocations(long[] bytes, long[] copyBytes, int warmUp, int frames)
    {
        Console.WriteLine();
        Console.WriteLine("allocating frames after warm-up (frame: bytes, match time):");
        int shown = 0;
        var bySize = new SortedDictionary<long, int>();
        for (int f = warmUp; f < frames; f++)
        {
            if (bytes[f] == 0)
                continue;
            bySize[bytes[f]] = bySize.GetValueOrDefault(bytes[f]) + 1;
            // The counter goes on rising past the limit, which gives the remainder below: 250
            // allocating frames print 200 lines and "50 more".
            if (shown++ < MaxTracedFrames)
                Console.WriteLine("  " + f + ": " + bytes[f] + " B, t=" + F(f * (double)FrameDelta, "0.00") + " s");
        }
        if (shown > MaxTracedFrames)
            Console.WriteLine("  ... " + (shown - MaxTracedFrames) + " more");
        if (shown == 0)
            Console.WriteLine("  none");
        else
        {
            Console.WriteLine("by size (bytes x frames):");
            foreach (KeyValuePair<long, int> kv in bySize)
                Console.WriteLine("  " + kv.Key + " B x " + kv.Value);
        }

        // What is left once the template copies are taken out is what should be nothing.
        Console.WriteLine();
        Console.WriteLine("frames allocating outside template copies (frame: other bytes of total, match time):");
        int otherShown = 0;
        var otherBySize = new SortedDictionary<long, int>();
        for (int f = warmUp; f < frames; f++)
        {
            // The part of the frame's bytes that template copies don't explain; a frame that only
            // made copies comes to 0 and is skipped.
            long other = bytes[f] - copyBytes[f];
            if (other <= 0)
                continue;
            otherBySize[other] = otherBySize.GetValueOrDefault(other) + 1;
            if (otherShown++ < MaxTracedFrames)
                Console.WriteLine("  " + f + ": " + other + " B of " + bytes[f] + " B, t=" + F(f * (double)FrameDelta, "0.00") + " s");
        }
        if (otherShown > MaxTracedFrames)
            Console.WriteLine("  ... " + (otherShown - MaxTracedFrames) + " more");
        if (otherShown == 0)
            Console.WriteLine("  none");
        else
        {
            Console.WriteLine("by size (other bytes x frames):");
            foreach (KeyValuePair<long, int> kv in otherBySize)
                Console.WriteLine("  " + kv.Key + " B x " + kv.Value);
        }
    }

    /// <summary>
    /// Nearest rank, without interpolation; the input must be sorted in ascending order. Five
    /// values at 0.5 give ceil(2.5) - 1 = index 2, the middle one; four values give index 1, the
    /// lower of the middle two. An empty array gives 0.
    /// </summary>
    static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
            return 0;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    static string F(double v, string format) => v.ToString(format, Inv);

    /// <summary>
    /// Asks the engine's assembly, not the benchmark's, since the engine is what is timed. A
    /// missing attribute counts as optimised.
    /// </summary>
    static bool IsDebugBuild() =>
        typeof(World).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;

    static void CountErrors(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception or LogType.Assert))
            return;
        errorCount++;
        string key = "[" + type + "] " + message;
        errorTexts[key] = errorTexts.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Passes the code through unchanged: logged errors are shown but don't make the run fail.
    /// </summary>
    static int Finish(int code)
    {
        Console.WriteLine("errors logged:             " + errorCount);
        foreach (KeyValuePair<string, int> kv in errorTexts)
            Console.WriteLine("  " + kv.Value + " x " + kv.Key);
        return code;
    }
}
