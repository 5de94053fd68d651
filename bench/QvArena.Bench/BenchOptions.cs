/*
 * Turns the command line into the settings that the rest of the benchmark reads. Parse starts from
 * an instance holding the defaults and overwrites a field for each option it accepts, so a
 * repeated option keeps its last value. It stops at the first argument it can't use and returns
 * null, and the out flag tells a request for help from a mistake, which Main turns into different
 * exit codes.
 */
using System.Globalization;

namespace QvArena.Bench;

/// <summary>The command line of the benchmark.</summary>
internal sealed class BenchOptions
{
    public const string Usage = """
        Usage: dotnet run -c Release --project bench/QvArena.Bench -- [options]
          --seconds N      match length in seconds (default 180)
          --seed N         seed of the game's random source (default 1)
          --ground N       cap of live ground enemies (default: the scene's)
          --air N          cap of live flying enemies (default: the scene's)
          --difficulty N   1 to 5 (default 5)
          --crowd N        also add N stand-in walkers built from engine parts only (default 0), to load
                           the agents, animation, contacts and messages that the game's enemies will use
          --mortal         let the player die (by default the player is immortal, so the match lasts)
          --trace-alloc    list the frames of the steady match that allocate
          --matches N      play N whole matches in one process through Boot's Start button and the ending,
                           and print per match the arena's engine time, the heap and the live objects
          --help           show this text
        """;

    public float seconds = 180f;
    public int seed = 1;
    /// <summary>
    /// Null means the option was not given, so the scene's own cap stays; 0 is a real value and
    /// sets the cap to none.
    /// </summary>
    public int? ground;
    public int? air;
    public int difficulty = 5;
    public int crowd;
    public bool traceAlloc;
    public bool mortal;
    /// <summary>
    /// Stays 0 unless asked for, and Main then measures a single match frame by frame instead of
    /// calling Matches.Run.
    /// </summary>
    public int matches;

    /// <summary>Parses the arguments; null (with the reason written) when one is unknown or malformed, or when help was asked for.</summary>
    public static BenchOptions? Parse(string[] args, out bool help)
    {
        help = false;
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--help":
                case "-h":
                    help = true;
                    return null;
                case "--trace-alloc":
                    o.traceAlloc = true;
                    continue;
                case "--mortal":
                    o.mortal = true;
                    continue;
                // The guard is part of the case: a missing value, unparsable text or a number out
                // of range fails it, and the option falls through to the default branch as
                // malformed.
                case "--seconds" when TryFloat(next, out float s) && s > 0f:
                    o.seconds = s;
                    break;
                case "--seed" when TryInt(next, out int seed):
                    o.seed = seed;
                    break;
                case "--ground" when TryInt(next, out int g) && g >= 0:
                    o.ground = g;
                    break;
                case "--air" when TryInt(next, out int n) && n >= 0:
                    o.air = n;
                    break;
                case "--crowd" when TryInt(next, out int c) && c >= 0:
                    o.crowd = c;
                    break;
                case "--matches" when TryInt(next, out int m) && m >= 1:
                    o.matches = m;
                    break;
                case "--difficulty" when TryInt(next, out int d) && d >= 1 && d <= 5:
                    o.difficulty = d;
                    break;
                default:
                    Console.Error.WriteLine("Unknown or malformed option: " + a);
                    return null;
            }
            // Steps over the value just read. Flags use continue and skip this: with "--mortal
            // --seed 7", i goes 0, 1, then 2 here and 3 in the loop header.
            i++;
        }
        return o;
    }

    static bool TryInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The finite check matters because float parsing accepts "Infinity", which would pass the test
    /// for more than zero.
    /// </summary>
    static bool TryFloat(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
