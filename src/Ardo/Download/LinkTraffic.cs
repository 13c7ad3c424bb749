namespace Ardo.Download;

/// <summary>The bytes every try of one download has received, counted from the workers.</summary>
internal sealed class LinkTraffic
{
    private long _bytes;

    public long Bytes => Interlocked.Read(ref _bytes);

    public void Add(int count) => Interlocked.Add(ref _bytes, count);
}
