using Engine.Core;

namespace Ardo.Download;

/// <summary>When a download try is given up, and how long the next one waits.</summary>
internal sealed record DownloadTiming
{
    /// <summary>Seconds without a received byte before a try is given up.</summary>
    public double StallSeconds { get; init; } = 30;

    /// <summary>Seconds before the first retry; each further retry waits that much longer.</summary>
    public double RetryDelaySeconds { get; init; } = 0.25;

    /// <summary>Slowest transfer a try may keep up over a whole window, in bytes a second.</summary>
    public double MinBytesPerSecond { get; init; } = 1024;

    /// <summary>Seconds over which the transfer rate is measured.</summary>
    public double ThroughputWindowSeconds { get; init; } = 30;

    /// <summary>The clock the rate is measured on; real time unless a test drives it.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>The timing options of a file source, defaults for those it does not set.</summary>
    public static DownloadTiming Of(FileSource source)
    {
        var d = new DownloadTiming();
        return new DownloadTiming
        {
            StallSeconds = source.Number(FileSourceOption.StallTimeoutSeconds, d.StallSeconds),
            RetryDelaySeconds = source.Number(FileSourceOption.RetryDelaySeconds, d.RetryDelaySeconds),
            MinBytesPerSecond = source.Number(FileSourceOption.MinimumBytesPerSecond, d.MinBytesPerSecond),
            ThroughputWindowSeconds = source.Number(FileSourceOption.ThroughputWindowSeconds, d.ThroughputWindowSeconds),
        };
    }
}
