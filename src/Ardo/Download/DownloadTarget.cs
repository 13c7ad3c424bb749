using Ardo.Setup;
using Ardo.Storage;
using Engine.Net;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Download;

/// <summary>Where a downloader fetches from and stores to, and its timing.</summary>
internal sealed class DownloadTarget(PackageCache cache, IRemoteFileLocator remote)
{
    public PackageCache Cache { get; } = cache;

    public IRemoteFileLocator Remote { get; } = remote;

    /// <summary>Stall limit, throughput floor and retry delay.</summary>
    public DownloadTiming Timing { get; init; } = new();

    /// <summary>What all tries of the download received, which the throughput floor judges.</summary>
    public LinkTraffic Traffic { get; } = new();

    /// <summary>The client the files are asked through.</summary>
    public HttpClient Http { get; init; } = HttpTransport.Client;

    /// <summary>Opens a temporary file for writing (tests replace it).</summary>
    public Func<string, long, SafeFileHandle> OpenTemp { get; init; } = OpenNewTemp;

    // Below this size, or with this much room to spare, no room is reserved.
    private const long ReserveMinimum = 1024 * 1024;
    private const long RoomToSpare = 256L * 1024 * 1024;

    /// <summary>
    /// Opens a new temporary file for writing. Room for its size is reserved up front only when the disk is short of
    /// it: a reservation costs a large file more than its writes, and a write to a full disk fails all the same.
    /// </summary>
    public static SafeFileHandle OpenNewTemp(string path, long size)
    {
        bool reserve = size >= ReserveMinimum && !(FileFetcherErrors.FreeBytes(path) is long free && free - size >= Math.Max(size, RoomToSpare));
        return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, reserve ? size : 0);
    }
}
