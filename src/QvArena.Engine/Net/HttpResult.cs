namespace QvArena.Engine.Net;

/// <summary>How an HTTP operation ended, or that it has not ended yet.</summary>
public enum HttpResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
