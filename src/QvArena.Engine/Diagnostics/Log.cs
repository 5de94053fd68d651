using System.Diagnostics;

namespace QvArena.Engine.Diagnostics;

/// <summary>Receives one log message: its text, a stack trace (empty for plain messages) and its kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>The engine's log: every message goes to the subscribers and, unless muted, to standard error.</summary>
public static class Log
{
    /// <summary>Raised on the main thread for every message, in the order they were logged.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Whether messages are echoed to standard error (tests turn this off).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(object? message) => Write(Text(message), string.Empty, LogType.Log);

    public static void Warning(object? message) => Write(Text(message), string.Empty, LogType.Warning);

    public static void Error(object? message) => Write(Text(message), string.Empty, LogType.Error);

    public static void Assert(bool condition, object? message)
    {
        if (!condition)
            Write(Text(message), new StackTrace(1, true).ToString(), LogType.Assert);
    }

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    /// <summary>Drops every subscriber; the engine calls it when it is reset between runs.</summary>
    public static void ClearSubscribers() => MessageReceived = null;

    static string Text(object? message) => message?.ToString() ?? "Null";

    static void Write(string message, string stackTrace, LogType type)
    {
        if (WriteToStandardError)
        {
            string prefix = type switch
            {
                LogType.Warning => "[warning] ",
                LogType.Error => "[error] ",
                LogType.Assert => "[assert] ",
                LogType.Exception => "[exception] ",
                _ => string.Empty,
            };
            Console.Error.WriteLine(prefix + message);
            if (type == LogType.Exception && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }

        // A subscriber that throws must not take the log down with it, nor recurse into itself.
        LogHandler? handlers = MessageReceived;
        if (handlers == null)
            return;
        foreach (LogHandler handler in handlers.GetInvocationList().Cast<LogHandler>())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                if (WriteToStandardError)
                    Console.Error.WriteLine("[exception] log subscriber failed: " + e.Message);
            }
        }
    }
}
