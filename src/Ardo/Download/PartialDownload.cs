using Ardo.Storage;
using Engine.Storage;

namespace Ardo.Download;

/// <summary>
/// The temporary file of one file's download, kept between its tries and, for a large file, between runs, so that
/// a retry can go on from where the last try stopped. Whoever holds it discards it or leaves it for a later run
/// when the file is done with.
/// </summary>
internal sealed class PartialDownload(string path)
{
    public string Path { get; } = path;

    /// <summary>Bytes of this file counted in the download's progress and not yet taken back.</summary>
    public long Counted { get; set; }

    /// <summary>False until a try creates the file, and again once it was deleted or moved into the cache.</summary>
    public bool OnDisk { get; set; }

    /// <summary>
    /// Takes up a file an earlier run left at this path: a plain file whose prefix a range request can go on from is
    /// counted in the progress; anything else (a link, a folder, a file of no use) is removed.
    /// </summary>
    public void Adopt(long size, Action<long> received)
    {
        // One look at the path: a fresh download finds nothing there.
        var info = new FileInfo(Path);
        if ((int)info.Attributes == -1)
            return;
        long have = CacheTree.FileLength(info);
        if (have > 0 && have < size && size >= FileFetcher.ResumeMinimum)
        {
            OnDisk = true;
            Counted = have;
            received(have);
        }
        else
        {
            FileEntry.TryRemove(Path);
        }
    }

    /// <summary>Leaves a file that a later run can go on from, and takes its bytes back from the progress; deletes any other.</summary>
    public void Leave(long size, Action<long> received)
    {
        if (!OnDisk || size < FileFetcher.ResumeMinimum)
        {
            Discard(received);
            return;
        }

        Release(received);
    }

    /// <summary>Deletes the file and takes its bytes back from the progress.</summary>
    public void Discard(Action<long> received)
    {
        if (OnDisk)
            FileEntry.TryRemove(Path);
        Release(received);
    }

    // The file is no longer this download's; its bytes leave the progress.
    private void Release(Action<long> received)
    {
        OnDisk = false;
        if (Counted != 0)
            received(-Counted);
        Counted = 0;
    }
}
