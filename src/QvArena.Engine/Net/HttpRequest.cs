using System.Net.Http.Headers;
using System.Text;

namespace QvArena.Engine.Net;

// Game code sends from routines on the main thread and must never stall or crash on the network, so every
// failure, even a malformed URL, comes back as a finished operation instead of an exception. Nothing here
// logs: the log delivers on the main thread, and the caller reads the operation's error there.
//
// A request goes to the address it was given and nowhere else: a redirect would re-send the body to a place
// the caller never chose (or turn a POST into a body-less GET), so a 3xx is handed back as it came. A server
// decides how much it sends, so only the first MaxResponseBytes of an answer are read.

/// <summary>An HTTP request with a method, headers, body bytes and a time-out, sent asynchronously with <see cref="Send"/>.</summary>
public sealed class HttpRequest
{
    // One client for the process: a client per request would exhaust sockets. Its own time-out is off
    // because each request brings its own, and pooled connections are recycled so DNS changes are seen.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The most bytes of a response body that are read; the rest is never received.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    readonly List<KeyValuePair<string, string>> headers = new();

    /// <summary>Creates a request; nothing is checked or sent until <see cref="Send"/>.</summary>
    public HttpRequest(string url, string method)
    {
        this.url = url ?? string.Empty;
        this.method = method ?? string.Empty;
    }

    /// <summary>The absolute http or https address.</summary>
    public string url { get; }

    /// <summary>The method as sent on the wire, for example "GET" or "POST".</summary>
    public string method { get; }

    /// <summary>The bytes to send, or null for no body.</summary>
    public byte[]? body { get; set; }

    /// <summary>Seconds from <see cref="Send"/> until the request fails with ConnectionError; 0 or less means never, and the caller decides when to give up through <see cref="HttpOperation.Abort"/>.</summary>
    public int timeoutSeconds { get; set; }

    /// <summary>Sets a header, replacing an earlier one of the same name; content headers such as Content-Type go on the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < headers.Count; i++)
        {
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                headers[i] = new KeyValuePair<string, string>(name, value ?? string.Empty);
                return;
            }
        }
        headers.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>Starts the request on the thread pool and returns the operation to poll; a bad URL, method or header ends it at once with ConnectionError.</summary>
    public HttpOperation Send()
    {
        var operation = new HttpOperation();

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            operation.TryComplete(HttpResult.ConnectionError, 0, $"Not an absolute http or https URL: '{url}'", string.Empty);
            return operation;
        }

        HttpRequestMessage message;
        try
        {
            message = BuildMessage(uri, out string? headerError);
            if (headerError != null)
            {
                message.Dispose();
                operation.TryComplete(HttpResult.ConnectionError, 0, headerError, string.Empty);
                return operation;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            operation.TryComplete(HttpResult.ConnectionError, 0, $"Invalid method '{method}': {e.Message}", string.Empty);
            return operation;
        }

        // The clock starts here, so time spent waiting for a pool thread counts against the time-out.
        CancellationTokenSource cancellation = timeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds))
            : new CancellationTokenSource();
        operation.Attach(cancellation);
        int timeout = timeoutSeconds;
        _ = Task.Run(() => RunAsync(message, operation, cancellation.Token, timeout));
        return operation;
    }

    HttpRequestMessage BuildMessage(Uri uri, out string? headerError)
    {
        headerError = null;
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        // The game sends a request now and then, never a stream of them: a kept-alive connection would only
        // risk being reused after its server went away (a refused first write fails the request outright).
        message.Headers.ConnectionClose = true;
        if (body != null)
            message.Content = new ByteArrayContent(body);

        for (int i = 0; i < headers.Count; i++)
        {
            string name = headers[i].Key;
            string value = headers[i].Value;
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;

            // The request collection refuses content headers; put on it, Content-Type would never reach the wire.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            HttpContentHeaders contentHeaders = message.Content.Headers;
            contentHeaders.Remove(name);
            if (!contentHeaders.TryAddWithoutValidation(name, value))
            {
                headerError = $"Invalid header '{name}'";
                break;
            }
        }
        return message;
    }

    // Stops reading at the cap; leaving the rest unread is safe because the connection is never reused.
    static async Task<string> ReadCappedTextAsync(HttpContent content, CancellationToken token)
    {
        string? charset = content.Headers.ContentType?.CharSet;
        Encoding encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim('"'));

        byte[] buffer = new byte[MaxResponseBytes];
        int total = 0;
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        while (total < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (read == 0)
                break;
            total += read;
        }
        int start = buffer.AsSpan(0, total).StartsWith(encoding.Preamble) ? encoding.Preamble.Length : 0;
        return encoding.GetString(buffer, start, total - start);
    }

    static async Task RunAsync(HttpRequestMessage message, HttpOperation operation, CancellationToken token, int timeoutSeconds)
    {
        try
        {
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            string text;
            try
            {
                text = await ReadCappedTextAsync(response.Content, token).ConfigureAwait(false);
            }
            catch (ArgumentException e)
            {
                // An unknown charset: the response arrived but cannot be turned into text.
                operation.TryComplete(HttpResult.DataProcessingError, code, "Cannot decode the response: " + e.Message, string.Empty);
                return;
            }

            if (response.IsSuccessStatusCode)
                operation.TryComplete(HttpResult.Success, code, null, text);
            else
                operation.TryComplete(HttpResult.ProtocolError, code, $"HTTP {code} {response.ReasonPhrase}", text);
        }
        catch (OperationCanceledException)
        {
            // An abort has already completed the operation, so a cancellation that gets here is the time-out.
            operation.TryComplete(HttpResult.ConnectionError, 0, $"Request timed out after {timeoutSeconds} s", string.Empty);
        }
        catch (HttpRequestException e)
        {
            string detail = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            operation.TryComplete(HttpResult.ConnectionError, 0, detail, string.Empty);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong on a pool thread must still end the operation, or the caller waits forever.
            operation.TryComplete(HttpResult.ConnectionError, 0, e.GetType().Name + ": " + e.Message, string.Empty);
        }
        finally
        {
            message.Dispose();
            operation.ReleaseCancellation();
        }
    }
}
