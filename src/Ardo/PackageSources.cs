using Ardo.Download;
using Ardo.Format;
using Ardo.Storage;

namespace Ardo;

/// <summary>
/// The file sources a set-up resolved to: a local folder (built-in, web server or editor build) with its own
/// manifest, and for host and web mode the cache with its remote addresses.
/// </summary>
internal sealed class PackageSources
{
    private Dictionary<string, BundleEntry>? _localBundles;

    public required PackagePlayMode Mode { get; init; }

    public LocalPackageFolder? Local { get; init; }

    public PackageCache? Cache { get; init; }

    public IRemoteFileLocator? Remote { get; init; }

    public bool AppendExtension { get; init; }

    public DownloadTiming Timing { get; init; } = new();

    /// <summary>A cache folder to delete when the package is destroyed (web mode without web cache).</summary>
    public string? Scratch { get; init; }

    /// <summary>The manifest of the local folder, when it has a valid one.</summary>
    public PackageManifest? LocalManifest
    {
        get => _localManifest;
        set
        {
            _localManifest = value;
            _localBundles = value?.Bundles.ToDictionary(b => b.File, StringComparer.Ordinal);
        }
    }

    private PackageManifest? _localManifest;

    /// <summary>True when files are fetched from a host.</summary>
    public bool IsRemote => Mode is PackagePlayMode.Host or PackagePlayMode.Web;

    public string StoredName(BundleEntry bundle) => bundle.StoredName(AppendExtension);

    /// <summary>The local file of a bundle, when the local folder holds exactly that bundle.</summary>
    public string? LocalPath(BundleEntry bundle)
    {
        if (Local == null)
            return null;
        if (!IsRemote)
            return Local.Has(bundle) ? Local.PathOf(bundle) : null;
        // Built-in files count only when the built-in manifest vouches for the same content.
        if (_localBundles != null && _localBundles.TryGetValue(bundle.File, out var own)
            && own.Sha256 == bundle.Sha256 && own.Size == bundle.Size && Local.Has(bundle))
            return Local.PathOf(bundle);
        return null;
    }

    /// <summary>Where a bundle can be read now, or null when it still has to be downloaded.</summary>
    public string? ReadablePath(BundleEntry bundle)
    {
        string? local = LocalPath(bundle);
        if (local != null)
            return local;
        if (Cache != null && Cache.IsVerified(bundle, StoredName(bundle)))
            return Cache.PathOf(StoredName(bundle));
        return null;
    }

    public DownloadTarget? Target => Cache != null && Remote != null
        ? new DownloadTarget(Cache, Remote) { Timing = Timing, OpenTemp = OpenTempOverride ?? DownloadTarget.OpenNewTemp }
        : null;

    /// <summary>Replaces how temporary download files are opened (tests of a full disk).</summary>
    internal Func<string, long, Microsoft.Win32.SafeHandles.SafeFileHandle>? OpenTempOverride { get; set; }
}
