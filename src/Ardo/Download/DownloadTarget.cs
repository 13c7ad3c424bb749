using Ardo.Format;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Download;

/// <summary>One file to fetch: its manifest entry and the name it has on the host and in the cache.</summary>
internal readonly record struct DownloadFile(BundleEntry Bundle, string StoredName);

/// <summary>Where a downloader fetches from and stores to, and its timing.</summary>
internal sealed class DownloadTarget(PackageCache cache, IRemoteFileLocator remote)
{
    public PackageCache Cache { get; } = cache;

    public IRemoteFileLocator Remote { get; } = remote;

    /// <summary>Stall limit, throughput floor and retry delay.</summary>
    public DownloadTiming Timing { get; init; } = new();

    /// <summary>Opens a temporary file for writing with room reserved for its size (tests replace it).</summary>
    public Func<string, long, SafeFileHandle> OpenTemp { get; init; } = static (path, size) =>
        File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, size);
}
