namespace Oradel.Engine;

/// <summary>How a web request ended, as seen on the main thread.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No reply: connection refused, name lookup failed, connection dropped, local file unreadable.</summary>
    ConnectionError,
    /// <summary>A reply with a status of 400 or more; its body is still delivered.</summary>
    ProtocolError,
    Aborted,
}
