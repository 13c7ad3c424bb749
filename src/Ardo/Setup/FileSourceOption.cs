namespace Ardo.Setup;

/// <summary>Names of the options a <see cref="FileSource"/> takes.</summary>
public static class FileSourceOption
{
    /// <summary>bool: file names on the host and in the cache carry the bundle's extension (".mp4").</summary>
    public const string AppendFileExtension = "AppendFileExtension";

    /// <summary>
    /// double: seconds without a received byte before a download try is given up (default
    /// <see cref="ArdoDefaults.StallTimeoutSeconds"/>).
    /// </summary>
    public const string StallTimeoutSeconds = "StallTimeoutSeconds";

    /// <summary>
    /// double: a try during a whole <see cref="ThroughputWindowSeconds"/> in which the download, all its transfers
    /// together, receives fewer bytes a second than this is given up and retried (default
    /// <see cref="ArdoDefaults.MinimumBytesPerSecond"/>).
    /// </summary>
    public const string MinimumBytesPerSecond = "MinimumBytesPerSecond";

    /// <summary>
    /// double: seconds over which <see cref="MinimumBytesPerSecond"/> is measured (default
    /// <see cref="ArdoDefaults.ThroughputWindowSeconds"/>).
    /// </summary>
    public const string ThroughputWindowSeconds = "ThroughputWindowSeconds";

    /// <summary>
    /// double: seconds between a failed try and the next (default <see cref="ArdoDefaults.RetryDelaySeconds"/>, grows
    /// with each try).
    /// </summary>
    public const string RetryDelaySeconds = "RetryDelaySeconds";

    /// <summary>bool: the web player keeps downloaded files between runs (default true).</summary>
    public const string WebCache = "WebCache";
}
