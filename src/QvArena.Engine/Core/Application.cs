namespace QvArena.Engine.Core;

/// <summary>The running application: quitting, and facts about where it runs.</summary>
public static class Application
{
    /// <summary>True once <see cref="Quit"/> has been called; the host ends its loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code the host returns when it ends because of <see cref="Quit"/>.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised once, inside <see cref="Quit"/>.</summary>
    public static event Action? Quitting;

    /// <summary>Always true while the engine runs; kept for components written against an editor-aware engine.</summary>
    public static bool isPlaying => true;

    /// <summary>A folder for files the game writes (the log capture, say).</summary>
    public static string persistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "QvArena");

    /// <summary>Asks the host to stop after the current frame; components get OnApplicationQuit first.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
        World.BroadcastQuit();
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
        Quitting = null;
    }
}
