using Ardo.Download;
using Ardo.Format;
using Ardo.Setup;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Sources;

/// <summary>
/// A package whose files come from the host into a cache (host and web mode), with the built-in or web-server folder
/// beside it when there is one.
/// </summary>
internal sealed class RemoteSources : PackageSources
{
    public RemoteSources(PackagePlayMode mode, LocalPackageFolder? local, PackageCache cache, IRemoteFileLocator remote,
        bool appendExtension, DownloadTiming timing, string? scratch = null)
        : base(mode, appendExtension)
    {
        Local = local;
        Cache = cache;
        Remote = remote;
        Timing = timing;
        Scratch = scratch;
    }

    public override LocalPackageFolder? Local { get; }

    public PackageCache Cache { get; }

    public IRemoteFileLocator Remote { get; }

    public DownloadTiming Timing { get; }

    /// <summary>A cache folder to delete when the package is destroyed (web mode without web cache).</summary>
    public string? Scratch { get; }

    /// <summary>Replaces how temporary download files are opened (tests of a full disk).</summary>
    public Func<string, long, SafeFileHandle>? OpenTempOverride { get; set; }

    public DownloadTarget Target => new(Cache, Remote) { Timing = Timing, OpenTemp = OpenTempOverride ?? DownloadTarget.OpenNewTemp };

    /// <summary>Built-in files count only when the built-in manifest vouches for the same content.</summary>
    public override string? LocalPath(BundleEntry bundle) =>
        Local != null && LocalManifestVouchesFor(bundle) && Local.Has(bundle) ? Local.PathOf(bundle) : null;

    public override string? ReadablePath(BundleEntry bundle) =>
        LocalPath(bundle) ?? (Cache.IsVerified(bundle, StoredName(bundle)) ? Cache.PathOf(StoredName(bundle)) : null);
}
