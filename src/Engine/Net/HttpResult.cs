namespace Engine.Net;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>An answer arrived with a status below 400 and its body was taken in whole.</summary>
    Success,

    /// <summary>No answer: the host was unreachable, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The host answered with an HTTP error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The answer arrived, but the response handler failed to take it in.</summary>
    DataProcessingError,
}
