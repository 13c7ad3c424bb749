using Ardo.Storage;

namespace Ardo.Download;

/// <summary>
/// The temporary file of one file's download, kept between its tries so that a retry of a large file can go on
/// from where the last try stopped. Whoever holds it discards it when the file is done with, one way or the other.
/// </summary>
internal sealed class PartialDownload(string path)
{
    public string Path { get; } = path;

    /// <summary>Bytes of this file counted in the download's progress and not yet taken back.</summary>
    public long Counted { get; set; }

    /// <summary>False until a try creates the file, and again once it was deleted or moved into the cache.</summary>
    public bool OnDisk { get; set; }

    /// <summary>Deletes the file and takes its bytes back from the progress.</summary>
    public void Discard(Action<long> received)
    {
        if (OnDisk)
            AtomicFile.TryDelete(Path);
        OnDisk = false;
        if (Counted != 0)
            received(-Counted);
        Counted = 0;
    }
}
