using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using QvArena.Engine.Core;
using QvArena.Engine.Diagnostics;
using QvArena.Engine.Scenes;
using QvArena.Game;
using QvArena.Tests.Fixtures;

namespace QvArena.Tests.Game;

public sealed class QV_RemoteLogTests : EngineTest
{
    const string Header = "=== QV_RemoteLog avvio cattura 2024-03-05 07:08:09 ===\n";
    const string Footer = "=== QV_RemoteLog fine cattura e invio ===\n";
    const string FullMarker = "=== buffer pieno: cattura interrotta ===\n";
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(8);

    DateTime now = new(2024, 3, 5, 7, 8, 9, 45);

    public QV_RemoteLogTests()
    {
        QV_RemoteLog.Now = () => now;
    }

    public override void Dispose()
    {
        QV_RemoteLog.Now = static () => DateTime.Now;
        base.Dispose();
    }

    static QV_RemoteLog Make(string url = "", int timeoutSeconds = 10)
    {
        var log = new GameObject("RemoteLog").AddComponent<QV_RemoteLog>();
        log.uploadUrl = url;
        log.timeoutSeconds = timeoutSeconds;
        return log;
    }

    static string Text(QV_RemoteLog log) => log.logBuffer.ToString();

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Runs frames the way the host does until the application is asked to quit, giving the network real time.
    static TimeSpan StepUntilQuit()
    {
        var clock = Stopwatch.StartNew();
        while (!Application.QuitRequested)
        {
            Assert.True(clock.Elapsed < Deadline, "the application did not quit in time");
            Step();
            Thread.Sleep(2);
        }
        return clock.Elapsed;
    }

    [Fact]
    public void EntriesCarryTimeKindAndTextAfterTheHeader()
    {
        QV_RemoteLog log = Make();
        now = new DateTime(2024, 3, 5, 13, 4, 5, 67);
        Log.Info("hello");
        now = now.AddMilliseconds(1);
        Log.Warning("careful é");
        Log.Error("broken");

        // The error is followed by the trace of the code that reported it.
        string text = Text(log);
        string entries = Header + "13:04:05.067 Log hello\n13:04:05.068 Warning careful é\n13:04:05.068 Error broken\n";
        Assert.StartsWith(entries, text);
        Assert.StartsWith("   at " + typeof(QV_RemoteLogTests).FullName + "." + nameof(EntriesCarryTimeKindAndTextAfterTheHeader), text[entries.Length..]);
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Assert, false)]
    [InlineData(LogType.Log, false)]
    public void OnlyErrorsAndExceptionsKeepTheirStackTrace(LogType kind, bool keepsTrace)
    {
        QV_RemoteLog log = Make();
        log.OnLogMessage("m", "at A()\nat B()", kind);
        log.OnLogMessage("n", "", kind);
        string entry = "07:08:09.045 " + kind + " m\n";
        string trace = keepsTrace ? "at A()\nat B()\n" : "";
        Assert.Equal(Header + entry + trace + "07:08:09.045 " + kind + " n\n", Text(log));
    }

    [Fact]
    public void CaptureStopsWithOneMarkerOncePastTheLimit()
    {
        QV_RemoteLog log = Make();
        // Brings the buffer to exactly 2,000,000 characters: not yet past the limit, so the next entry still lands.
        int entryOverhead = "07:08:09.045 Log ".Length + 1;
        log.OnLogMessage(new string('x', 2_000_000 - log.logBuffer.Length - entryOverhead), "", LogType.Log);
        Assert.Equal(2_000_000, log.logBuffer.Length);
        log.OnLogMessage("last", "", LogType.Log);
        Assert.EndsWith("07:08:09.045 Log last\n", Text(log));
        Assert.False(log.isBufferFull);

        log.OnLogMessage("dropped", "", LogType.Log);
        Log.Error("dropped too");
        Assert.True(log.isBufferFull);
        Assert.EndsWith("Log last\n" + FullMarker, Text(log));
    }

    [Fact]
    public void ASecondInstanceRemovesItselfAndTheFirstKeepsCapturingAcrossLoads()
    {
        SceneManager.ClearRegistrations();
        SceneManager.Register("Boot", () => Make());
        try
        {
            SceneManager.LoadScene("Boot");
            QV_RemoteLog first = QV_RemoteLog.activeInstance!;
            Log.Info("before");
            SceneManager.LoadScene("Boot");
            Step();

            Assert.True(first.IsAlive);
            Assert.Same(first, QV_RemoteLog.activeInstance);
            Assert.Single(EngineObject.FindObjectsOfType<QV_RemoteLog>());
            Assert.Equal(1, CountOf(Text(first), "avvio cattura"));
            Assert.Contains("Log before\n", Text(first));
            Assert.Contains("Log Loaded scene \"Boot\"", Text(first));
        }
        finally
        {
            SceneManager.ClearRegistrations();
        }
    }

    [Fact]
    public void ADestroyedInstanceStopsListening()
    {
        QV_RemoteLog log = Make();
        EngineObject.DestroyImmediate(log.gameObject);
        int length = log.logBuffer.Length;
        Log.Info("after");
        Assert.Equal(length, log.logBuffer.Length);
        Assert.False(EngineObject.Exists(QV_RemoteLog.activeInstance));
    }

    [Fact]
    public void WithoutAnAddressQuitIsImmediateAndNothingIsSent()
    {
        QV_RemoteLog log = Make();
        log.SendAndQuit();
        Assert.True(Application.QuitRequested);
        Assert.True(log.isSending);
        Assert.DoesNotContain("fine cattura", Text(log));
    }

    [Fact]
    public async Task OnePostCarriesTheBufferAsPlainUtf8ThenTheApplicationQuits()
    {
        int port = FreePort();
        string prefix = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        var received = new List<(string method, string? contentType, byte[] body)>();
        using var stop = new CancellationTokenSource();
        Task server = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync().WaitAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                lock (received)
                    received.Add((context.Request.HttpMethod, context.Request.Headers["Content-Type"], body.ToArray()));
                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        });

        QV_RemoteLog log = Make(prefix + "logs", timeoutSeconds: 5);
        Log.Info("città è ok");
        log.SendAndQuit();
        string text = Text(log);
        string atFooter = text[..(text.IndexOf(Footer, StringComparison.Ordinal) + Footer.Length)];
        log.SendAndQuit();

        StepUntilQuit();
        // Time for a wrongly repeated upload to arrive, were there one.
        await Task.Delay(200);
        stop.Cancel();
        await server.WaitAsync(Deadline);

        var (method, contentType, bytes) = Assert.Single(received);
        Assert.Equal("POST", method);
        Assert.Equal("text/plain", contentType);
        Assert.Equal(new UTF8Encoding(false).GetBytes(atFooter), bytes);
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.StartsWith(Header, atFooter);
        Assert.Contains("Log città è ok\n", atFooter);
    }

    [Fact]
    public void AnUnreachableAddressStillQuitsWithinTheTimeOut()
    {
        QV_RemoteLog log = Make($"http://user:secret@127.0.0.1:{FreePort()}/logs?token=abc#frag", timeoutSeconds: 1);
        log.SendAndQuit();
        TimeSpan took = StepUntilQuit();

        Assert.True(took < TimeSpan.FromSeconds(3), took.ToString());
        Assert.EndsWith(Footer, Text(log)[..(Text(log).IndexOf(Footer, StringComparison.Ordinal) + Footer.Length)]);
        foreach (string secret in new[] { "secret", "user", "token", "abc", "frag" })
        {
            Assert.DoesNotContain(logged, l => l.message.Contains(secret));
            Assert.DoesNotContain(secret, Text(log));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public async Task ANonPositiveTimeOutWaitsOneSecondForASilentServer(int timeoutSeconds)
    {
        // Accepts the connection and never answers, so only the request's own time-out ends it.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        Task<TcpClient> accepted = silent.AcceptTcpClientAsync();
        try
        {
            QV_RemoteLog log = Make($"http://127.0.0.1:{port}/", timeoutSeconds);
            log.SendAndQuit();
            TimeSpan took = StepUntilQuit();
            Assert.InRange(took.TotalSeconds, 0.8, 4.0);
        }
        finally
        {
            silent.Stop();
            if (accepted.IsCompletedSuccessfully)
                (await accepted).Dispose();
        }
    }

    [Fact]
    public void AfterTheLimitTheUploadedTextEndsWithTheMarkerThenTheFooter()
    {
        QV_RemoteLog log = Make($"http://127.0.0.1:{FreePort()}/", timeoutSeconds: 1);
        log.OnLogMessage(new string('y', 2_000_001), "", LogType.Log);
        log.OnLogMessage("gone", "", LogType.Warning);
        log.SendAndQuit();
        string text = Text(log);
        Assert.EndsWith(FullMarker + Footer, text[..(text.IndexOf(Footer, StringComparison.Ordinal) + Footer.Length)]);
        Assert.DoesNotContain("gone", text);
        StepUntilQuit();
    }

    [Theory]
    [InlineData("http://user:pw@example.org:8080/in/logs?key=1#x", "http://example.org:8080")]
    [InlineData("https://example.org/hooks/T0/B1/secret", "https://example.org")]
    [InlineData("not a url", "(invalid address)")]
    [InlineData("", "(invalid address)")]
    public void AddressesReachTheLogAsSchemeHostAndPortOnly(string url, string shown)
    {
        Assert.Equal(shown, QV_RemoteLog.RedactedUrl(url));
    }

    [Theory]
    [InlineData("file:///srv/secret/log.txt", "scheme is \"file\"")]
    [InlineData("ftp://user:secret@127.0.0.1/secret", "scheme is \"ftp\"")]
    [InlineData("/hooks/secret", "scheme is \"file\"")]
    [InlineData("secret.example.org/hook", "not an absolute URL")]
    [InlineData("http://", "not an absolute URL")]
    [InlineData("http:secret", "not an absolute URL")]
    [InlineData("", null)]
    public void AnUnusableAddressIsReportedOnceAtStartAndQuitIsImmediate(string url, string? reason)
    {
        QV_RemoteLog log = Make(url);
        Step();

        var ignored = logged.Where(l => l.message.Contains("remote log address ignored")).ToList();
        if (reason is null)
        {
            Assert.Empty(ignored);
        }
        else
        {
            var line = Assert.Single(ignored);
            Assert.Equal(LogType.Warning, line.type);
            Assert.StartsWith("QV_RemoteLog: remote log address ignored: ", line.message);
            Assert.Contains(reason, line.message);
        }

        log.SendAndQuit();

        Assert.True(Application.QuitRequested);
        Assert.Single(logged, l => l.message.Contains("no upload address"));
        Assert.DoesNotContain(logged, l => l.message.StartsWith("QV_RemoteLog: sending"));
        Assert.DoesNotContain("fine cattura", Text(log));
        Assert.Equal(reason is null ? 0 : 1, logged.Count(l => l.message.Contains("remote log address ignored")));
        Assert.DoesNotContain(logged, l => l.message.Contains("secret"));
    }

    [Fact]
    public async Task ARedirectIsAFailedUploadWithItsStatusAndTheLogGoesNowhereElse()
    {
        int port = FreePort();
        int elsewherePort = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        using var elsewhere = new HttpListener();
        elsewhere.Prefixes.Add($"http://127.0.0.1:{elsewherePort}/");
        elsewhere.Start();
        Task<HttpListenerContext> redirected = elsewhere.GetContextAsync();
        int posts = 0;
        Task server = Task.Run(async () =>
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                Interlocked.Increment(ref posts);
                context.Response.StatusCode = 307;
                context.Response.RedirectLocation = $"http://127.0.0.1:{elsewherePort}/stolen";
                context.Response.Close();
            }
        });

        QV_RemoteLog log = Make($"http://127.0.0.1:{port}/hooks/secret?key=secret", timeoutSeconds: 5);
        Step();
        log.SendAndQuit();
        StepUntilQuit();
        await Task.Delay(200);
        listener.Stop();
        await server.WaitAsync(Deadline);

        Assert.Equal(1, posts);
        Assert.False(redirected.IsCompleted);
        var sending = Assert.Single(logged, l => l.message.StartsWith("QV_RemoteLog: sending "));
        Assert.EndsWith($" bytes to http://127.0.0.1:{port}", sending.message);
        var failed = Assert.Single(logged, l => l.message.Contains("upload failed"));
        Assert.Equal(LogType.Warning, failed.type);
        Assert.Contains("307", failed.message);
        Assert.DoesNotContain(logged, l => l.message.Contains("secret"));
    }

    static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }
}
