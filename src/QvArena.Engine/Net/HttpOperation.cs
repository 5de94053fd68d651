namespace QvArena.Engine.Net;

// The background task writes the outcome once and the main thread polls it every frame. The outcome fields
// are written before the state turns Done with a release write, and read only after an acquire read sees
// Done, so a poll never sees half an outcome. Completing is a compare-and-swap, so an abort racing the
// response ends the operation exactly once.

/// <summary>A request in flight, polled once per frame from the main thread until <see cref="isDone"/>.</summary>
public sealed class HttpOperation : QvArena.Engine.Routines.IAsyncOperation
{
    const int Running = 0;
    const int Completing = 1;
    const int Done = 2;

    int state;
    HttpResult finalResult;
    long finalCode;
    string? finalError;
    string finalText = string.Empty;

    readonly object cancellationGate = new();
    CancellationTokenSource? cancellation;

    internal HttpOperation()
    {
    }

    /// <summary>Whether the operation has ended, in any way; safe to poll every frame.</summary>
    public bool isDone => Volatile.Read(ref state) == Done;

    /// <summary>0 while in flight and 1 once done; the body is not streamed, so there is nothing in between.</summary>
    public float progress => isDone ? 1f : 0f;

    /// <summary>The outcome, or InProgress until done.</summary>
    public HttpResult result => isDone ? finalResult : HttpResult.InProgress;

    /// <summary>The HTTP status code, or 0 until done and when no response arrived.</summary>
    public long responseCode => isDone ? finalCode : 0;

    /// <summary>Why the operation failed, or null while in flight and on success.</summary>
    public string? error => isDone ? finalError : null;

    /// <summary>The response body as text, cut at <see cref="HttpRequest.MaxResponseBytes"/> (also for error statuses), or empty until done and when no response arrived.</summary>
    public string downloadText => isDone ? finalText : string.Empty;

    /// <summary>Cancels the request and ends the operation at once with ConnectionError, unless it has already ended.</summary>
    public void Abort()
    {
        if (!TryComplete(HttpResult.ConnectionError, 0, "Request aborted", string.Empty))
            return;
        lock (cancellationGate)
            cancellation?.Cancel();
    }

    internal void Attach(CancellationTokenSource source)
    {
        lock (cancellationGate)
            cancellation = source;
    }

    // Disposing under the gate keeps an Abort on the main thread from cancelling a disposed source.
    internal void ReleaseCancellation()
    {
        lock (cancellationGate)
        {
            cancellation?.Dispose();
            cancellation = null;
        }
    }

    internal bool TryComplete(HttpResult outcome, long code, string? message, string text)
    {
        if (Interlocked.CompareExchange(ref state, Completing, Running) != Running)
            return false;
        finalResult = outcome;
        finalCode = code;
        finalError = message;
        finalText = text;
        Volatile.Write(ref state, Done);
        return true;
    }
}
