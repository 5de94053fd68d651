using System.Diagnostics;

namespace QvArena.Engine.Diagnostics;

/// <summary>Receives one log message: its text, a stack trace (empty for plain messages) and its kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>The engine's log: every message goes to the subscribers and, unless muted, to standard error.</summary>
public static class Log
{
    // Kept as an array that is replaced on every change, so that a message walks a snapshot a subscriber cannot change
    // and logging does not allocate an invocation list per message.
    static LogHandler[] handlers = [];

    /// <summary>Raised on the main thread for every message, in the order they were logged.</summary>
    public static event LogHandler? MessageReceived
    {
        add
        {
            if (value is null)
                return;
            LogHandler[] next = new LogHandler[handlers.Length + 1];
            handlers.CopyTo(next, 0);
            next[^1] = value;
            handlers = next;
        }
        remove
        {
            // The last subscription of that handler goes, as a delegate's removal would take it.
            int at = value is null ? -1 : Array.LastIndexOf(handlers, value);
            if (at < 0)
                return;
            LogHandler[] next = new LogHandler[handlers.Length - 1];
            Array.Copy(handlers, 0, next, 0, at);
            Array.Copy(handlers, at + 1, next, at, handlers.Length - at - 1);
            handlers = next;
        }
    }

    /// <summary>Whether messages are echoed to standard error (tests turn this off).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(object? message) => Write(Text(message), string.Empty, LogType.Log);

    public static void Warning(object? message) => Write(Text(message), string.Empty, LogType.Warning);

    /// <summary>Logs an error with the caller's stack trace, which the remote log uploads with it.</summary>
    public static void Error(object? message) => Write(Text(message), new StackTrace(1, true).ToString(), LogType.Error);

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
    public static void ClearSubscribers() => handlers = [];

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
        LogHandler[] current = handlers;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](message, stackTrace, type);
            }
            catch (Exception e)
            {
                if (WriteToStandardError)
                    Console.Error.WriteLine("[exception] log subscriber failed: " + e.Message);
            }
        }
    }
}
