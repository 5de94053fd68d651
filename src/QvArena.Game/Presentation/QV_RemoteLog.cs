using System.Globalization;
using System.Text;
using QvArena.Engine.Net;

namespace QvArena.Game;

/// <summary>Captures every log message into one time-stamped text from its wake on, and on quit uploads it in one plain-text POST before quitting the application.</summary>
public class QV_RemoteLog : Behaviour
{
    const int InitialCapacity = 65536;
    const int CaptureLimit = 2_000_000;
    const string HeaderStart = "=== QV_RemoteLog avvio cattura ";
    const string HeaderEnd = " ===";
    const string FullMarker = "=== buffer pieno: cattura interrotta ===";
    const string Footer = "=== QV_RemoteLog fine cattura e invio ===";

    /// <summary>The environment variable that gives the upload address when no option sets it.</summary>
    public const string UrlVariable = "QV_REMOTE_LOG_URL";

    /// <summary>The upload address the scenes hand to their remote log; empty means no upload.</summary>
    public static string ConfiguredUrl { get; set; } = Environment.GetEnvironmentVariable(UrlVariable) ?? string.Empty;

    // The one place the local clock is read, so that tests can fix the time stamps.
    internal static Func<DateTime> Now = static () => DateTime.Now;

    public static QV_RemoteLog? activeInstance;

    public string uploadUrl = string.Empty;
    public int timeoutSeconds = 10;

    [NonSerialized] public readonly StringBuilder logBuffer = new(InitialCapacity);

    public bool isSending { get; private set; }
    public bool isBufferFull { get; private set; }

    [NonSerialized] HttpOperation? upload;
    [NonSerialized] int mainThreadId;
    [NonSerialized] bool addressReported;

    protected override void Awake()
    {
        if (EngineObject.Exists(activeInstance) && activeInstance != this)
        {
            // The first instance keeps capturing; a later scene's copy would only split the log in two.
            Destroy(gameObject);
            return;
        }

        activeInstance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        DontDestroyOnLoad(gameObject);
        Log.MessageReceived += OnLogMessage;
        logBuffer.Append(CultureInfo.InvariantCulture, $"{HeaderStart}{Now():yyyy-MM-dd HH:mm:ss}{HeaderEnd}\n");
    }

    protected override void Start()
    {
        // Said once, at start, so that a mistyped address is seen long before the quit that would have used it.
        ReportUnusableAddress();
    }

    protected override void OnDisable()
    {
        // Routines die with their object; an upload cut short that way must still end in the quit.
        if (upload is not null && (!IsAlive || !gameObject.activeInHierarchy))
        {
            upload.Abort();
            upload = null;
            Application.Quit();
        }
    }

    protected override void OnDestroy()
    {
        if (activeInstance == this)
            Log.MessageReceived -= OnLogMessage;
    }

    /// <summary>Appends one message as an entry line, with its stack trace for errors and exceptions, until the buffer passes its limit.</summary>
    public void OnLogMessage(string message, string stackTrace, LogType kind)
    {
        // The buffer is not thread-safe, and only main-thread messages belong to the game's own story.
        if (isBufferFull || Environment.CurrentManagedThreadId != mainThreadId)
            return;

        // The size is tested before appending, so one last entry may carry the buffer past the limit.
        if (logBuffer.Length > CaptureLimit)
        {
            isBufferFull = true;
            logBuffer.Append(FullMarker).Append('\n');
            return;
        }

        logBuffer.Append(CultureInfo.InvariantCulture, $"{Now():HH:mm:ss.fff} ");
        logBuffer.Append(KindName(kind)).Append(' ').Append(message).Append('\n');
        if ((kind == LogType.Error || kind == LogType.Exception) && !string.IsNullOrEmpty(stackTrace))
            logBuffer.Append(stackTrace).Append('\n');
    }

    /// <summary>Uploads the captured log once to <see cref="uploadUrl"/> and then quits; without an address it quits at once.</summary>
    public void SendAndQuit()
    {
        if (isSending)
            return;
        isSending = true;

        if (!HasUsableAddress())
        {
            ReportUnusableAddress();
            Log.Info("QV_RemoteLog: no upload address, quitting without sending the log");
            Application.Quit();
            return;
        }
        if (!IsAlive || !gameObject.activeInHierarchy)
        {
            // No routine can run here, and waiting for one would leave the player in a game that never closes.
            Log.Warning("QV_RemoteLog: inactive, quitting without uploading the log");
            Application.Quit();
            return;
        }
        StartCoroutine(UploadLogRoutine());
    }

    IEnumerator UploadLogRoutine()
    {
        logBuffer.Append(Footer).Append('\n');
        byte[] body = Encoding.UTF8.GetBytes(logBuffer.ToString());

        // A time-out of 0 would mean "wait forever" to the request, and the quit must stay bounded.
        var request = new HttpRequest(uploadUrl, "POST")
        {
            body = body,
            timeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : 1,
        };
        request.SetRequestHeader("Content-Type", "text/plain");
        Log.Info("QV_RemoteLog: sending " + body.Length + " bytes to " + RedactedUrl(uploadUrl));
        upload = request.Send();
        yield return upload;

        HttpOperation finished = upload;
        upload = null;
        // The operation's error text can quote the address, so only the outcome and status are logged.
        if (finished.result == HttpResult.Success)
            Log.Info("QV_RemoteLog: log uploaded, status " + finished.responseCode);
        else
            Log.Warning("QV_RemoteLog: upload failed: " + finished.result + ", status " + finished.responseCode);
        Application.Quit();
    }

    // The same test the request makes, so that an address accepted here is one the request will send to.
    bool HasUsableAddress()
    {
        return Uri.TryCreate(uploadUrl, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    void ReportUnusableAddress()
    {
        if (addressReported || string.IsNullOrEmpty(uploadUrl) || HasUsableAddress())
            return;
        addressReported = true;
        // The address itself stays out of the log: a mistyped hook address still carries its secret.
        string why;
        if (!Uri.TryCreate(uploadUrl, UriKind.Absolute, out Uri? uri))
            why = "it is not an absolute URL";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            why = "its scheme is \"" + uri.Scheme + "\", not http or https";
        else
            why = "it names no host";
        Log.Warning("QV_RemoteLog: remote log address ignored: " + why + "; the log will not be sent");
    }

    /// <summary>The address as scheme, host and port only: the path, query, fragment and credentials of an upload hook never reach the log.</summary>
    internal static string RedactedUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
            return "(invalid address)";
        return uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);
    }

    static string KindName(LogType kind) => kind switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Exception => "Exception",
        _ => "Log",
    };
}
