using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace QvArena.Desktop;

// Everything the command line can get wrong is found here, before the engine or the window library is touched,
// and comes back as one line and an exit code: a mistyped option must never start an empty world, crash in
// native code or end in a stack trace. Options live in one table, so a new one is one row.

/// <summary>The desktop host's command-line options, parsed from one table, and the start-up checks that need no window.</summary>
internal sealed class ProgramOptions
{
    /// <summary>Exit code for a bad command line: an unknown option, a bad value, an unknown scene or an unwritable path.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code when a window is wanted and there is no display to open it on.</summary>
    public const int NoDisplayExitCode = 1;

    public const string NoDisplayMessage = "no display: use --headless, or run under xvfb-run";

    public string scene = "Boot";
    public bool headless;
    public int frames = -1;
    public string? screenshot;
    public int? seed;
    public string? logUrl;
    public bool fps;
    public bool help;
    public QvArena.Game.Scenes.FeetSetup? feet;

    // Apply takes the value, or refuses it; Needs says what the option wants, for the error line.
    readonly record struct Option(string Name, string? Value, string? Needs, string Help, Func<ProgramOptions, string, bool> Apply);

    static readonly Option[] Table =
    {
        new("--scene", "NAME", "a scene name", "start scene (default \"Boot\")", static (o, v) =>
        {
            o.scene = v;
            return v.Length > 0;
        }),
        new("--headless", null, null, "no window: fixed 1/90 s frames, as fast as possible", static (o, _) => o.headless = true),
        new("--frames", "N", "a whole number of frames, 0 or more", "quit after N frames (otherwise: until the window closes, or until the game quits)",
            static (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.frames)),
        new("--screenshot", "PATH", "a file path", "window only: write a PNG of the last frame to PATH", static (o, v) =>
        {
            o.screenshot = v;
            return !string.IsNullOrWhiteSpace(v);
        }),
        new("--seed", "N", "a whole number", "seed the game's random source", static (o, v) =>
        {
            bool taken = int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n);
            o.seed = n;
            return taken;
        }),
        new("--log-url", "URL", "an address, or \"\" for none", "where the quit button uploads the captured log (also QV_REMOTE_LOG_URL; empty: none)", static (o, v) =>
        {
            o.logUrl = v;
            return true;
        }),
        new("--feet", "SETUP", "none, trackers or body", "what drives the avatar's feet: none (default), trackers or body (also QV_FEET)",
            static (o, v) => (o.feet = QvArena.Game.Scenes.FeetRig.Parse(v)) is not null),
        new("--fps", null, null, "window only: draw unthrottled and print the mean frame rate at the end", static (o, _) => o.fps = true),
        new("--help", null, null, "show this text", static (o, _) => o.help = true),
    };

    /// <summary>The usage text, built from the option table.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringBuilder("Usage: QvArena.Desktop [options]\n");
            foreach (Option option in Table)
            {
                string left = option.Value is null ? option.Name : option.Name + " " + option.Value;
                text.Append("  ").Append(left.PadRight(20)).Append(option.Help).Append('\n');
            }
            return text.ToString();
        }
    }

    /// <summary>Parses the arguments; null with a one-line error naming the option and what it needs when they are not usable.</summary>
    public static ProgramOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var options = new ProgramOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i] == "-h" ? "--help" : args[i];
            int row = Array.FindIndex(Table, o => o.Name == name);
            if (row < 0)
            {
                error = $"unknown option \"{args[i]}\" (--help lists the options)";
                return null;
            }

            Option option = Table[row];
            string value = string.Empty;
            if (option.Value is not null)
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{option.Name} needs {option.Needs}";
                    return null;
                }
                value = args[++i];
            }
            if (!option.Apply(options, value))
            {
                error = $"{option.Name} needs {option.Needs}, not \"{value}\"";
                return null;
            }
            if (options.help)
                return options;
        }
        return options;
    }

    /// <summary>Checks what can be checked before the run: the scene exists, a window has a display, the screenshot path can be written. Null when all is well, else the one line to print and its exit code.</summary>
    public string? CheckStart(IReadOnlyList<string> sceneNames, Func<string, string?> environment, out int exitCode)
    {
        exitCode = 0;
        if (!sceneNames.Contains(scene))
        {
            exitCode = UsageExitCode;
            string known = sceneNames.Count == 0 ? "none are registered" : "the scenes are " + string.Join(", ", sceneNames);
            return $"unknown scene \"{scene}\": {known}";
        }
        if (headless)
            return null;

        // Only X11 and Wayland desktops say where their display is; elsewhere the window library finds it itself.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? display = environment("DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            {
                exitCode = NoDisplayExitCode;
                return NoDisplayMessage;
            }
            // A stale DISPLAY (a closed Xvfb, an old SSH session) crashes the window library just the same.
            if (!string.IsNullOrEmpty(display) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) && !LocalX11DisplayAnswers(display))
            {
                exitCode = NoDisplayExitCode;
                return $"no display at \"{display}\": use --headless, or run under xvfb-run";
            }
        }

        if (screenshot is not null)
        {
            string? problem = ScreenshotProblem(screenshot);
            if (problem is not null)
            {
                exitCode = UsageExitCode;
                return $"--screenshot cannot write \"{screenshot}\": {problem}";
            }
        }
        return null;
    }

    /// <summary>The folder where local X servers put their sockets; a field so that tests can stand in a server of their own.</summary>
    internal static string X11SocketFolder = "/tmp/.X11-unix";

    // Only a local display (":N" or ":N.S", "unix:N") is tried, by connecting to its socket, in the file system
    // or in the abstract namespace where servers also listen. A remote one is left to the window library:
    // reaching it could take as long as the network wants.
    static bool LocalX11DisplayAnswers(string display)
    {
        string rest;
        if (display.StartsWith(':'))
            rest = display[1..];
        else if (display.StartsWith("unix:", StringComparison.Ordinal))
            rest = display[5..];
        else
            return true;
        int dot = rest.IndexOf('.');
        string number = dot >= 0 ? rest[..dot] : rest;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return true;

        string socketPath = X11SocketFolder + "/X" + n.ToString(CultureInfo.InvariantCulture);
        return Connects(socketPath) || Connects("\0" + socketPath);
    }

    static bool Connects(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // Tries the path the way the renderer will use it (creating its folder, then the file) and removes what it made,
    // so that a bad path is found before the run instead of after it.
    static string? ScreenshotProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return "it is a folder";
            string? folder = Path.GetDirectoryName(full);
            for (string? up = folder; up is not null; up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up))
                    return $"\"{up}\" is a file, not a folder";
                if (Directory.Exists(up))
                    break;
            }
            if (folder is not null)
                Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
