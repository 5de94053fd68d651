/*
 * Checks how command-line options are parsed and how a parsed set is vetted before a run. Parse
 * turns arguments into options or a one-line error; CheckStart then judges scene, display and
 * screenshot path, giving null with exit code 0, or a problem with code 2 for a bad argument and 1
 * for a missing display. Local displays are played by sockets that the constructor opens after
 * pointing the static X11SocketFolder at a temporary folder, and environment variables come from a
 * function passed in. Dispose must put that static back, because it outlives the test instance.
 */
using System.Net.Sockets;
using QvArena.Desktop;

namespace QvArena.Tests.Desktop;

public sealed class ProgramOptionsTests : IDisposable
{
    static readonly string[] Scenes = { "Boot", "HowToPlay", "Arena", "Ending" };

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own, with no socket or file left from another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "qvarena-options-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the setting before the
    /// constructor replaces it.
    /// </summary>
    readonly string originalSocketFolder = ProgramOptions.X11SocketFolder;
    /// <summary>
    /// Stays null on Windows, and displaySeven stays null off Linux, which is why Dispose uses
    /// null-conditional calls.
    /// </summary>
    readonly Socket? displayFive;
    readonly Socket? displaySeven;

    public ProgramOptionsTests()
    {
        Directory.CreateDirectory(folder);
        // A stand-in local X server: display ":5" answers, every other local display does not.
        ProgramOptions.X11SocketFolder = folder;
        if (!OperatingSystem.IsWindows())
        {
            displayFive = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            displayFive.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder, "X5")));
            // Listening is enough for a client to connect, since the system queues the connection;
            // nothing here has to accept it.
            displayFive.Listen(4);
        }
        // Display ":7" listens only in the abstract namespace, as servers started without a shared /tmp do.
        if (OperatingSystem.IsLinux())
        {
            displaySeven = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // The leading NUL character puts the name in Linux's abstract namespace. No X7 file
            // appears in the folder, so a check that looked only for socket files would miss this
            // display.
            displaySeven.Bind(new UnixDomainSocketEndPoint("\0" + Path.Combine(folder, "X7")));
            displaySeven.Listen(4);
        }
    }

    public void Dispose()
    {
        displayFive?.Dispose();
        displaySeven?.Dispose();
        // Restored before the delete, so that a delete that throws cannot leave later tests
        // looking in this folder.
        ProgramOptions.X11SocketFolder = originalSocketFolder;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Replaces the process environment. Any other variable reads as unset, and the machine's own
    /// DISPLAY cannot change a result.
    /// </summary>
    static Func<string, string?> Environment(string? display, string? wayland = null) =>
        name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

    [Fact]
    public void EveryOptionIsReadFromTheCommandLine()
    {
        // Two values here are easy to misread: "-7" starts with a dash yet belongs to --seed, and
        // "" is a valid value for --log-url although --scene and --screenshot refuse it.
        ProgramOptions? options = ProgramOptions.Parse(
            ["--scene", "Arena", "--headless", "--frames", "400", "--screenshot", "/tmp/x.png", "--seed", "-7", "--log-url", "", "--fps", "--feet", "Trackers"], out string? error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal("Arena", options.scene);
        Assert.True(options.headless);
        Assert.Equal(400, options.frames);
        Assert.Equal("/tmp/x.png", options.screenshot);
        Assert.Equal(-7, options.seed);
        Assert.Equal("", options.logUrl);
        Assert.True(options.fps);
        Assert.Equal(QvArena.Game.Scenes.FeetSetup.Trackers, options.feet);
        Assert.False(options.help);

        // Unset numbers are marked in two ways: frames uses -1, which the option itself refuses,
        // while seed needs null because negative seeds are valid.
        ProgramOptions defaults = ProgramOptions.Parse([], out _)!;
        Assert.Equal("Boot", defaults.scene);
        Assert.Equal(-1, defaults.frames);
        Assert.Null(defaults.seed);
        Assert.False(defaults.headless);
        Assert.False(defaults.fps);
        // No option: the environment variable, else none, decides.
        Assert.Null(defaults.feet);
    }

    /// <summary>
    /// Messages end in the rejected value when there was one and leave that part out when the
    /// arguments stop at the option name. 99999999999 is beyond the 32-bit limit of 2147483647 and
    /// must be reported like "abc", not thrown as an overflow.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "--frames needs a whole number of frames, 0 or more, not \"abc\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of frames, 0 or more, not \"-3\"")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number of frames, 0 or more, not \"99999999999\"")]
    [InlineData(new[] { "--headless", "--frames" }, "--frames needs a whole number of frames, 0 or more")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not \"1.5\"")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a scene name, not \"\"")]
    [InlineData(new[] { "--scene" }, "--scene needs a scene name")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file path, not \"\"")]
    [InlineData(new[] { "--log-url" }, "--log-url needs an address, or \"\" for none")]
    [InlineData(new[] { "--feet", "pico" }, "--feet needs none, trackers or body, not \"pico\"")]
    [InlineData(new[] { "--fast" }, "unknown option \"--fast\" (--help lists the options)")]
    [InlineData(new[] { "Arena" }, "unknown option \"Arena\" (--help lists the options)")]
    public void ABadOptionSaysWhichOptionAndWhatItNeeds(string[] args, string expected)
    {
        Assert.Null(ProgramOptions.Parse(args, out string? error));
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpWinsOverWhatFollowsAndTheUsageListsEveryOption(string flag)
    {
        // "--frames abc" is an error on its own, so a null error here shows that help takes
        // precedence over it.
        ProgramOptions? options = ProgramOptions.Parse([flag, "--frames", "abc"], out string? error);

        Assert.Null(error);
        Assert.True(options!.help);
        string[] lines = ProgramOptions.Usage.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (string name in new[] { "--scene NAME", "--headless", "--frames N", "--screenshot PATH", "--seed N", "--log-url URL", "--fps", "--help" })
        {
            // Each option's line goes on to say what it does.
            string line = Assert.Single(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
            // The slice skips the two-space indent and the name, 7 characters for "--fps", so a
            // line holding only the name fails.
            Assert.NotEqual("", line[(2 + name.Length)..].Trim());
        }
    }

    /// <summary>
    /// Scene names are case-sensitive, so "arena" does not match "Arena". Being headless does not
    /// excuse a wrong name, and with nothing registered even "Boot" is unknown.
    /// </summary>
    [Theory]
    [InlineData("Nope", true, "the scenes are Boot, HowToPlay, Arena, Ending")]
    [InlineData("arena", false, "the scenes are Boot, HowToPlay, Arena, Ending")]
    [InlineData("Boot", false, "none are registered")]
    public void AnUnknownSceneIsAnErrorNamingTheScenes(string scene, bool headless, string known)
    {
        ProgramOptions options = ProgramOptions.Parse(headless ? ["--scene", scene, "--headless"] : ["--scene", scene], out _)!;
        string[] registered = known == "none are registered" ? [] : Scenes;

        // Display ":5" is the one that answers, which leaves the scene as the only thing to
        // complain about.
        string? problem = options.CheckStart(registered, Environment(":5"), out int exitCode);

        Assert.Equal($"unknown scene \"{scene}\": {known}", problem);
        Assert.Equal(2, exitCode);
    }

    /// <summary>
    /// An empty variable counts as unset. ":5", ":5.0" and "unix:5" all lead to socket X5, while
    /// nothing listens for number 6. A display on another host is accepted although no local socket
    /// matches it, a Wayland display makes up for a dead ":6", and --headless needs neither.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "no display: use --headless, or run under xvfb-run")]
    [InlineData("", "", false, "no display: use --headless, or run under xvfb-run")]
    [InlineData(":5", null, false, null)]
    [InlineData(":5.0", null, false, null)]
    [InlineData("unix:5", null, false, null)]
    [InlineData(":6", null, false, "no display at \":6\": use --headless, or run under xvfb-run")]
    [InlineData("unix:6.0", null, false, "no display at \"unix:6.0\": use --headless, or run under xvfb-run")]
    [InlineData("far.example:0", null, false, null)]
    [InlineData(null, "wayland-0", false, null)]
    [InlineData(":6", "wayland-0", false, null)]
    [InlineData(":7", null, false, null)]
    [InlineData(null, null, true, null)]
    [InlineData(":6", null, true, null)]
    public void AWindowWithoutADisplayIsRefusedInOneLine(string? display, string? wayland, bool headless, string? expected)
    {
        // The ":7" row depends on the abstract socket, which exists only on Linux; elsewhere the
        // rows return without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        ProgramOptions options = ProgramOptions.Parse(headless ? ["--headless"] : [], out _)!;

        string? problem = options.CheckStart(Scenes, Environment(display, wayland), out int exitCode);

        Assert.Equal(expected, problem);
        Assert.Equal(expected is null ? 0 : 1, exitCode);
    }

    /// <summary>
    /// The reason is the expected end of the message, and null means that the path must be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("under a file", "is a file, not a folder")]
    [InlineData("a folder", "it is a folder")]
    [InlineData("in a folder nobody may write", "")]
    [InlineData("fine", null)]
    [InlineData("in a new folder", null)]
    public void AScreenshotPathThatCannotBeWrittenIsFoundBeforeTheRun(string kind, string? reason)
    {
        // Even root cannot create a file in /proc; elsewhere there is no folder every user is refused.
        if (kind == "in a folder nobody may write" && !OperatingSystem.IsLinux())
            return;
        string blocker = Path.Combine(folder, "blocker.txt");
        // Written for each kind of path, so that the last assertion can show the check did not
        // overwrite or remove an existing file.
        File.WriteAllText(blocker, "keep");
        // "under a file" cannot work because a parent of the path is a file, whereas the "shots"
        // folder of "in a new folder" is merely absent and must not count as a problem.
        string path = kind switch
        {
            "under a file" => Path.Combine(blocker, "shots", "shot.png"),
            "a folder" => folder,
            "in a folder nobody may write" => "/proc/qvarena-shot.png",
            "in a new folder" => Path.Combine(folder, "shots", "shot.png"),
            _ => Path.Combine(folder, "shot.png"),
        };
        ProgramOptions options = ProgramOptions.Parse(["--screenshot", path], out _)!;

        string? problem = options.CheckStart(Scenes, Environment(":5"), out int exitCode);

        if (reason is null)
        {
            Assert.Null(problem);
            Assert.Equal(0, exitCode);
            // The check leaves no file behind: a run that ends early must not look as if it took a picture.
            Assert.False(File.Exists(path));
        }
        else
        {
            Assert.NotNull(problem);
            Assert.StartsWith($"--screenshot cannot write \"{path}\": ", problem);
            // The line says why, not only that it cannot.
            Assert.True(problem.Length > $"--screenshot cannot write \"{path}\": ".Length, problem);
            // Every string ends with "", so for the /proc row this line proves nothing and the
            // length check above does the work.
            Assert.EndsWith(reason, problem);
            if (kind == "under a file")
                Assert.EndsWith($"\"{blocker}\" is a file, not a folder", problem);
            Assert.DoesNotContain("\n", problem);
            Assert.Equal(2, exitCode);
        }
        Assert.Equal("keep", File.ReadAllText(blocker));
    }
}
