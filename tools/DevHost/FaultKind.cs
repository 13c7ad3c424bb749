namespace DevHost;

/// <summary>The ways the development host can misbehave on purpose.</summary>
public enum FaultKind
{
    /// <summary>Answer with an HTTP error status instead of the normal answer.</summary>
    Status,

    /// <summary>Hold the request for a while, then answer normally.</summary>
    Delay,

    /// <summary>Serve a file with its real length but altered bytes.</summary>
    WrongBytes,

    /// <summary>Send the headers and half of the body, then drop the connection.</summary>
    Drop,

    /// <summary>Send the headers and half of the body, then send nothing more until the client gives up.</summary>
    Stall,
}
