namespace Ardo.Download;

/// <summary>
/// The throughput floor of one try, judged on the whole link: a try is given up once a whole window of it brings
/// the download, all its transfers together, fewer bytes a second than the floor. A host that keeps the stall timer
/// alive with a trickle fails within a window once it is all that is left, while transfers that share a slow but
/// steady link, each below the floor on its own, go on.
/// </summary>
internal sealed class ThroughputFloor
{
    private readonly DownloadTiming _timing;
    private readonly LinkTraffic _link;
    private double _windowStart;
    private long _linkAtStart;

    public ThroughputFloor(DownloadTiming timing, LinkTraffic link)
    {
        _timing = timing;
        _link = link;
        _windowStart = timing.Clock.Now;
        _linkAtStart = link.Bytes;
    }

    /// <summary>Counts a chunk the try received; the length of a window that fell below the floor, else null.</summary>
    public double? Received(int count)
    {
        _link.Add(count);
        double elapsed = _timing.Clock.Now - _windowStart;
        if (elapsed < _timing.ThroughputWindowSeconds)
            return null;
        long bytes = _link.Bytes;
        if (bytes - _linkAtStart < _timing.MinBytesPerSecond * elapsed)
            return elapsed;
        _windowStart += elapsed;
        _linkAtStart = bytes;
        return null;
    }
}
