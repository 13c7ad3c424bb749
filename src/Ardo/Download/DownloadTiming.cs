using Ardo.Setup;
using Engine.Core;

namespace Ardo.Download;

/// <summary>When a download try is given up, and how long the next one waits.</summary>
internal sealed record DownloadTiming
{
    /// <summary>Seconds without a received byte before a try is given up.</summary>
    public double StallSeconds { get; init; } = ArdoDefaults.StallTimeoutSeconds;

    /// <summary>Seconds before the first retry; each further retry waits that much longer.</summary>
    public double RetryDelaySeconds { get; init; } = ArdoDefaults.RetryDelaySeconds;

    /// <summary>Slowest the whole download may be over a whole window of a try, in bytes a second.</summary>
    public double MinBytesPerSecond { get; init; } = ArdoDefaults.MinimumBytesPerSecond;

    /// <summary>Seconds over which the transfer rate is measured.</summary>
    public double ThroughputWindowSeconds { get; init; } = ArdoDefaults.ThroughputWindowSeconds;

    /// <summary>The clock the rate is measured on; real time unless a test drives it.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The timing options of a file source, defaults for those it does not set.</summary>
    public static DownloadTiming Of(FileSource source) => new()
    {
        StallSeconds = source.Number(FileSourceOption.StallTimeoutSeconds, ArdoDefaults.StallTimeoutSeconds),
        RetryDelaySeconds = source.Number(FileSourceOption.RetryDelaySeconds, ArdoDefaults.RetryDelaySeconds),
        MinBytesPerSecond = source.Number(FileSourceOption.MinimumBytesPerSecond, ArdoDefaults.MinimumBytesPerSecond),
        ThroughputWindowSeconds = source.Number(FileSourceOption.ThroughputWindowSeconds, ArdoDefaults.ThroughputWindowSeconds),
    };
}
