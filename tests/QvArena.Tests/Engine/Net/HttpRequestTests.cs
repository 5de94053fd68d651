/*
 * Runs HttpRequest against servers on the loopback address and checks how each outcome shows up in
 * its HttpOperation. HttpListener plays the well-behaved server, while a raw TcpListener stands in
 * where the test needs silence or control over the bytes sent. A typical test starts the server
 * task, calls Send, polls with WaitUntilDone and then awaits the server before it reads what the
 * server captured. Requests that are refused up front are checked straight after Send, without
 * polling.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QvArena.Engine.Net;

namespace QvArena.Tests.Engine.Net;

public sealed class HttpRequestTests
{
    /// <summary>
    /// Bounds both the polling in WaitUntilDone and the waits for server tasks, so a hang turns
    /// into a failed test.
    /// </summary>
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    // HttpListener cannot bind port 0, so borrow a free port from the socket layer and hand it back.
    static int FreePort()
    {
        // Port 0 lets the system choose an unused port; the number is known only after Start and
        // has to be read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The caller owns the running listener and disposes it with using. The prefix comes back so
    /// that tests can build request URLs from it.
    /// </summary>
    static HttpListener StartListener(out string prefix)
    {
        int port = FreePort();
        // HttpListener accepts only prefixes that end in a slash, and tests append their path
        // directly to it.
        prefix = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        return listener;
    }

    // Polls the way a game routine does, but with a bound so that a stuck request fails the test.
    static async Task<TimeSpan> WaitUntilDone(HttpOperation operation)
    {
        // The clock starts after Send has returned, so the elapsed time can come out slightly
        // shorter than the request's own run time.
        var clock = Stopwatch.StartNew();
        while (!operation.isDone)
        {
            Assert.True(clock.Elapsed < Deadline, "the operation did not finish in time");
            // The request finishes on another thread: the values are checked only when it was still running
            // after they were read (it never goes back from done).
            HttpResult result = operation.result;
            // Progress has no intermediate steps in these checks: it reads 0 while the request
            // runs and 1 once it is done.
            float progress = operation.progress;
            if (!operation.isDone)
            {
                Assert.Equal(HttpResult.InProgress, result);
                Assert.Equal(0f, progress);
            }
            // Yields between polls; the returned time can therefore overshoot the real finish by
            // about one delay.
            await Task.Delay(5);
        }
        return clock.Elapsed;
    }

    [Fact]
    public async Task APostCarriesItsMethodBodyAndHeadersToTheServer()
    {
        using HttpListener listener = StartListener(out string prefix);
        // The values 250 and 255 never occur in valid UTF-8, so a body that passed through a
        // string on its way would arrive changed.
        byte[] sent = { 0, 1, 2, 250, 255, (byte)'q', (byte)'v' };
        string? method = null;
        string? contentType = null;
        string? custom = null;
        byte[]? received = null;
        // Serves exactly one request and copies what it saw into the captured locals. They are
        // written on another thread, so the asserts read them only after this task has been
        // awaited.
        Task server = Task.Run(async () =>
        {
            HttpListenerContext context = await listener.GetContextAsync();
            method = context.Request.HttpMethod;
            contentType = context.Request.Headers["Content-Type"];
            custom = context.Request.Headers["X-Qv-Session"];
            using var buffer = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(buffer);
            received = buffer.ToArray();
            // The é takes two bytes in UTF-8, so decoding the answer with a single-byte charset
            // would give a different text.
            byte[] answer = Encoding.UTF8.GetBytes("stored é");
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(answer);
            // Close completes the response; until then the client cannot know that the body has
            // ended.
            context.Response.Close();
        });

        var request = new HttpRequest(prefix + "scores", "POST") { body = sent, timeoutSeconds = 5 };
        request.SetRequestHeader("Content-Type", "text/plain");
        request.SetRequestHeader("X-Qv-Session", "first");
        // Header names ignore case, so this replaces the earlier value: the server must see "42",
        // not both values joined.
        request.SetRequestHeader("x-qv-session", "42");
        HttpOperation operation = request.Send();
        await WaitUntilDone(operation);

        // Awaiting the server also rethrows any exception from its task, which would otherwise
        // show up only as a confusing null in the asserts.
        await server.WaitAsync(Deadline);
        Assert.Equal("POST", method);
        Assert.Equal("text/plain", contentType);
        Assert.Equal("42", custom);
        Assert.Equal(sent, received);

        Assert.Equal(HttpResult.Success, operation.result);
        Assert.Equal(200, operation.responseCode);
        Assert.Null(operation.error);
        Assert.Equal("stored é", operation.downloadText);
        Assert.Equal(1f, operation.progress);
    }

    [Theory]
    [InlineData(200, HttpResult.Success)]
    [InlineData(204, HttpResult.Success)]
    [InlineData(301, HttpResult.ProtocolError)]
    [InlineData(404, HttpResult.ProtocolError)]
    [InlineData(500, HttpResult.ProtocolError)]
    public async Task TheStatusCodeDecidesBetweenSuccessAndProtocolError(int status, HttpResult expected)
    {
        using HttpListener listener = StartListener(out string prefix);
        // Answers with the status under test and a short body. The body is skipped for 204,
        // because that status does not allow one.
        Task server = Task.Run(async () =>
        {
            HttpListenerContext context = await listener.GetContextAsync();
            context.Response.StatusCode = status;
            if (status != 204)
                await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("answer " + status));
            context.Response.Close();
        });

        HttpOperation operation = new HttpRequest(prefix, "GET") { timeoutSeconds = 5 }.Send();
        await WaitUntilDone(operation);

        await server.WaitAsync(Deadline);
        Assert.Equal(expected, operation.result);
        Assert.Equal(status, operation.responseCode);
        // The body is kept for failures too: a 404 is a ProtocolError, yet downloadText still
        // reads "answer 404".
        Assert.Equal(status == 204 ? "" : "answer " + status, operation.downloadText);
        if (expected == HttpResult.Success)
            Assert.Null(operation.error);
        else
            Assert.Contains(status.ToString(), operation.error);
    }

    /// <summary>
    /// An unknown charset fails the decoding with no text, a quoted charset name is understood, and
    /// a missing charset is read as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=klingon", HttpResult.DataProcessingError, "")]
    [InlineData("text/plain; charset=\"iso-8859-1\"", HttpResult.Success, "caf\u00e9")]
    [InlineData("text/plain", HttpResult.Success, "caf\u00e9")]
    public async Task TheAnswersCharsetDecidesHowItsBytesBecomeText(string contentType, HttpResult expected, string text)
    {
        using HttpListener listener = StartListener(out string prefix);
        Task server = Task.Run(async () =>
        {
            HttpListenerContext context = await listener.GetContextAsync();
            context.Response.Headers["Content-Type"] = contentType;
            // In Latin-1 the é is the single byte E9; the other cases send a byte-order mark
            // followed by UTF-8, where é is C3 A9. Decoding either body with the other charset
            // would not give "café".
            byte[] body = contentType.Contains("8859") ? Encoding.Latin1.GetBytes("caf\u00e9") : [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("caf\u00e9")];
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });

        HttpOperation operation = new HttpRequest(prefix, "GET") { timeoutSeconds = 5 }.Send();
        await WaitUntilDone(operation);
        await server.WaitAsync(Deadline);

        Assert.Equal(expected, operation.result);
        // The code stays 200 even when decoding fails, since the server did answer; only the
        // result tells the two cases apart.
        Assert.Equal(200, operation.responseCode);
        // A byte-order mark in front of UTF-8 is not part of the text.
        Assert.Equal(text, operation.downloadText);
    }

    [Fact]
    public async Task AClosedPortIsAConnectionError()
    {
        // FreePort has already closed its probe, so nothing listens on this port when the request
        // goes out.
        int port = FreePort();

        HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 3 }.Send();
        TimeSpan elapsed = await WaitUntilDone(operation);

        Assert.Equal(HttpResult.ConnectionError, operation.result);
        // Without an answer there is no status, which the operation reports as 0.
        Assert.Equal(0, operation.responseCode);
        Assert.False(string.IsNullOrEmpty(operation.error));
        // Leaves half a second above the 3 second time-out, so the test passes whether the
        // connection is refused at once or runs into the time-out.
        Assert.True(elapsed < TimeSpan.FromSeconds(3.5), $"took {elapsed}");
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOutAfterTheTimeOut()
    {
        // The backlog accepts the connection, but nobody ever reads the request or answers it.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;

            HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 1 }.Send();
            TimeSpan elapsed = await WaitUntilDone(operation);

            Assert.Equal(HttpResult.ConnectionError, operation.result);
            Assert.Contains("timed out", operation.error);
            // The lower bound sits just under 1 second because the clock starts after Send; the
            // upper one leaves room for a busy machine.
            Assert.InRange(elapsed.TotalSeconds, 0.9, 2.5);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void AbortEndsARequestWithoutATimeOutAtOnce()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // With timeoutSeconds at 0 no time-out ends the request, so Abort is what finishes it.
            HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 0 }.Send();
            // Gives the request time to get under way, so that Abort hits a running operation and
            // not one that is still starting.
            Thread.Sleep(200);
            Assert.False(operation.isDone);

            operation.Abort();

            // There is no polling here on purpose of the check: Abort itself must set the final
            // state before it returns.
            Assert.True(operation.isDone);
            Assert.Equal(HttpResult.ConnectionError, operation.result);
            Assert.Contains("aborted", operation.error);

            // The cancelled background task must not overwrite the outcome when it unwinds.
            Thread.Sleep(200);
            Assert.Contains("aborted", operation.error);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData("", "GET")]
    [InlineData("not a url", "GET")]
    [InlineData("/scores", "GET")]
    [InlineData("scores.example", "GET")]
    [InlineData("ftp://127.0.0.1/scores", "GET")]
    [InlineData("file:///tmp/scores", "GET")]
    [InlineData("http://", "GET")]
    [InlineData("http://127.0.0.1:1/", "BAD METHOD")]
    [InlineData("http://127.0.0.1:1/", "")]
    public void ABadUrlOrMethodIsDoneAtOnceWithAConnectionError(string url, string method)
    {
        // Send does not throw for bad input but returns an operation that is already done. An
        // absolute URL is not enough, as the ftp and file cases show, and the last two cases pair
        // a well-formed URL with a bad method, so the method alone is at fault.
        HttpOperation operation = new HttpRequest(url, method).Send();

        Assert.True(operation.isDone);
        Assert.Equal(HttpResult.ConnectionError, operation.result);
        Assert.False(string.IsNullOrEmpty(operation.error));
        // Progress reaches 1 on failure as well: it means finished, not succeeded.
        Assert.Equal(1f, operation.progress);
    }

    [Fact]
    public void AnInvalidHeaderNameIsDoneAtOnceWithAConnectionError()
    {
        var request = new HttpRequest("http://127.0.0.1:1/", "GET");
        // A space is not allowed in a header name. The setter takes it without throwing, and the
        // error appears only in the operation that Send returns, with the name in its text.
        request.SetRequestHeader("Bad Header", "x");

        HttpOperation operation = request.Send();

        Assert.True(operation.isDone);
        Assert.Equal(HttpResult.ConnectionError, operation.result);
        Assert.Contains("Bad Header", operation.error);
    }

    [Theory]
    [InlineData(301, false)]
    [InlineData(302, false)]
    [InlineData(303, false)]
    [InlineData(307, false)]
    [InlineData(308, false)]
    [InlineData(307, true)]
    public async Task ARedirectIsHandedBackAndNothingIsSentAgain(int status, bool toItself)
    {
        using HttpListener first = StartListener(out string firstPrefix);
        using HttpListener second = StartListener(out string secondPrefix);
        int firstHits = 0;
        int secondHits = 0;
        // Already listening before the request goes out, so a followed redirect would complete
        // this task; it is inspected later and never awaited.
        Task<HttpListenerContext> secondContext = second.GetContextAsync();
        Task server = Task.Run(async () =>
        {
            // Keeps answering after the first hit, because a redirect to itself that was followed
            // would arrive here again and must be counted.
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = await first.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Stopping the listener makes the pending GetContextAsync throw; that is the
                    // normal way out of this loop.
                    return;
                }
                Interlocked.Increment(ref firstHits);
                context.Response.StatusCode = status;
                context.Response.RedirectLocation = toItself ? firstPrefix + "logs" : secondPrefix + "elsewhere";
                context.Response.Close();
            }
        });

        // Statuses 307 and 308 ask a client to repeat the same method and body, so following one
        // would send the whole log a second time.
        HttpOperation operation = new HttpRequest(firstPrefix + "logs", "POST") { body = Encoding.UTF8.GetBytes("the whole log"), timeoutSeconds = 5 }.Send();
        await WaitUntilDone(operation);
        // Time for a followed redirect to arrive, were there one.
        await Task.Delay(200);
        if (secondContext.IsCompleted)
            Interlocked.Increment(ref secondHits);
        // Must come before the wait for the server task, whose loop ends only when the listener
        // stops.
        first.Stop();
        await server.WaitAsync(Deadline);

        Assert.Equal(HttpResult.ProtocolError, operation.result);
        Assert.Equal(status, operation.responseCode);
        Assert.Contains(status.ToString(), operation.error);
        Assert.Equal(1, firstHits);
        Assert.Equal(0, secondHits);
    }

    // Answers one request with a body of up to the given size, sent as fast as the client takes it, and
    // reports how much got out before the client hung up.
    static async Task<long> ServeLargeBody(TcpListener listener, bool withLength, long limit)
    {
        using TcpClient client = await listener.AcceptTcpClientAsync();
        NetworkStream stream = client.GetStream();
        var request = new byte[4096];
        int seen = 0;
        // Reads until the blank line that ends the request head. This suits a GET without a body
        // whose head fits into the 4096 byte buffer.
        while (seen < 4 || !request.AsSpan(0, seen).EndsWith("\r\n\r\n"u8))
        {
            int read = await stream.ReadAsync(request.AsMemory(seen));
            // The client closed the connection before its request was complete, so nothing was
            // sent.
            if (read == 0)
                return 0;
            seen += read;
        }
        // Without a Content-Length the body ends where the connection closes, so the client cannot
        // tell its size in advance.
        string head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n" + (withLength ? $"Content-Length: {limit}\r\n" : "") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // The limit should be a multiple of this chunk so that the body matches its
        // Content-Length: 32 MB is exactly 2048 chunks of 16 KB.
        byte[] chunk = Enumerable.Repeat((byte)'a', 16 * 1024).ToArray();
        long sent = 0;
        try
        {
            while (sent < limit)
            {
                await stream.WriteAsync(chunk);
                // Counts bytes the socket has accepted, which can be more than the client ever
                // read.
                sent += chunk.Length;
            }
        }
        catch (IOException)
        {
            // The client closed the connection: exactly what a capped reader does.
        }
        return sent;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyTheFirst64KilobytesOfAHugeAnswerAreRead(bool withLength)
    {
        const long huge = 32L * 1024 * 1024;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Task<long> server = ServeLargeBody(listener, withLength, huge);

            HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 5 }.Send();
            await WaitUntilDone(operation);
            long sent = await server.WaitAsync(Deadline);

            Assert.Equal(HttpResult.Success, operation.result);
            // The body is plain ASCII, one byte per character, so the text length equals the bytes
            // read: 65536. Cutting the answer short still counts as a Success.
            Assert.Equal(HttpRequest.MaxResponseBytes, operation.downloadText.Length);
            Assert.Equal(64 * 1024, HttpRequest.MaxResponseBytes);
            // The client hung up long before the end; what got out is what the socket buffers took.
            Assert.True(sent < huge, $"the server sent all {sent} bytes");
        }
        finally
        {
            listener.Stop();
        }
    }
}
