namespace Ardo.Setup;

/// <summary>
/// The package manager's values for what a file source or a caller leaves unset; the options of
/// <see cref="FileSourceOption"/> replace the download ones per source.
/// </summary>
public static class ArdoDefaults
{
    /// <summary>Seconds without a received byte before a download try is given up.</summary>
    public const double StallTimeoutSeconds = 30;

    /// <summary>Seconds before the first retry of a file; each further retry waits that much longer.</summary>
    public const double RetryDelaySeconds = 0.25;

    /// <summary>Slowest transfer a download try may keep up over a whole throughput window, in bytes a second.</summary>
    public const double MinimumBytesPerSecond = 1024;

    /// <summary>Seconds over which a download try's transfer rate is measured.</summary>
    public const double ThroughputWindowSeconds = 30;

    /// <summary>Seconds a version or manifest request may take when the caller gives no positive time-out.</summary>
    public const int RequestTimeoutSeconds = 60;
}
