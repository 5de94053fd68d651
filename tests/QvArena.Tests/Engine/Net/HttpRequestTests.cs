using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QvArena.Engine.Net;

namespace QvArena.Tests.Engine.Net;

public sealed class HttpRequestTests
{
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    // HttpListener cannot bind port 0, so borrow a free port from the socket layer and hand it back.
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static HttpListener StartListener(out string prefix)
    {
        int port = FreePort();
        prefix = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        return listener;
    }

    // Polls the way a game routine does, but with a bound so that a stuck request fails the test.
    static async Task<TimeSpan> WaitUntilDone(HttpOperation operation)
    {
        var clock = Stopwatch.StartNew();
        while (!operation.isDone)
        {
            Assert.True(clock.Elapsed < Deadline, "the operation did not finish in time");
            // The request finishes on another thread: the values are checked only when it was still running
            // after they were read (it never goes back from done).
            HttpResult result = operation.result;
            float progress = operation.progress;
            if (!operation.isDone)
            {
                Assert.Equal(HttpResult.InProgress, result);
                Assert.Equal(0f, progress);
            }
            await Task.Delay(5);
        }
        return clock.Elapsed;
    }

    [Fact]
    public async Task APostCarriesItsMethodBodyAndHeadersToTheServer()
    {
        using HttpListener listener = StartListener(out string prefix);
        byte[] sent = { 0, 1, 2, 250, 255, (byte)'q', (byte)'v' };
        string? method = null;
        string? contentType = null;
        string? custom = null;
        byte[]? received = null;
        Task server = Task.Run(async () =>
        {
            HttpListenerContext context = await listener.GetContextAsync();
            method = context.Request.HttpMethod;
            contentType = context.Request.Headers["Content-Type"];
            custom = context.Request.Headers["X-Qv-Session"];
            using var buffer = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(buffer);
            received = buffer.ToArray();
            byte[] answer = Encoding.UTF8.GetBytes("stored é");
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        });

        var request = new HttpRequest(prefix + "scores", "POST") { body = sent, timeoutSeconds = 5 };
        request.SetRequestHeader("Content-Type", "text/plain");
        request.SetRequestHeader("X-Qv-Session", "first");
        request.SetRequestHeader("x-qv-session", "42");
        HttpOperation operation = request.Send();
        await WaitUntilDone(operation);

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
        Assert.Equal(status == 204 ? "" : "answer " + status, operation.downloadText);
        if (expected == HttpResult.Success)
            Assert.Null(operation.error);
        else
            Assert.Contains(status.ToString(), operation.error);
    }

    [Fact]
    public async Task AClosedPortIsAConnectionError()
    {
        int port = FreePort();

        HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 3 }.Send();
        TimeSpan elapsed = await WaitUntilDone(operation);

        Assert.Equal(HttpResult.ConnectionError, operation.result);
        Assert.Equal(0, operation.responseCode);
        Assert.False(string.IsNullOrEmpty(operation.error));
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
            HttpOperation operation = new HttpRequest($"http://127.0.0.1:{port}/", "GET") { timeoutSeconds = 0 }.Send();
            Thread.Sleep(200);
            Assert.False(operation.isDone);

            operation.Abort();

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
        HttpOperation operation = new HttpRequest(url, method).Send();

        Assert.True(operation.isDone);
        Assert.Equal(HttpResult.ConnectionError, operation.result);
        Assert.False(string.IsNullOrEmpty(operation.error));
        Assert.Equal(1f, operation.progress);
    }

    [Fact]
    public void AnInvalidHeaderNameIsDoneAtOnceWithAConnectionError()
    {
        var request = new HttpRequest("http://127.0.0.1:1/", "GET");
        request.SetRequestHeader("Bad Header", "x");

        HttpOperation operation = request.Send();

        Assert.True(operation.isDone);
        Assert.Equal(HttpResult.ConnectionError, operation.result);
        Assert.Contains("Bad Header", operation.error);
    }
}
