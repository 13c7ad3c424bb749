using Ardo.Format;
using Ardo.Setup;
using Ardo.Storage;

namespace Ardo.Sources;

/// <summary>
/// The file sources a set-up resolved to, one of two kinds: <see cref="LocalSources"/> reads one local folder and
/// downloads nothing (built-in only, editor simulation); <see cref="RemoteSources"/> fills a cache from the host and
/// uses a local folder beside it when there is one (host and web mode).
/// </summary>
internal abstract class PackageSources
{
    private PackageManifest? _localManifest;
    private Dictionary<string, BundleEntry>? _localBundles;

    private protected PackageSources(PackagePlayMode mode, bool appendExtension)
    {
        Mode = mode;
        AppendExtension = appendExtension;
    }

    public PackagePlayMode Mode { get; }

    /// <summary>The local folder: the whole package, or the built-in copy beside a cache; null when there is none.</summary>
    public abstract LocalPackageFolder? Local { get; }

    /// <summary>File names on the host and in the cache carry the bundle's extension.</summary>
    public bool AppendExtension { get; }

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

    public string StoredName(BundleEntry bundle) => bundle.StoredName(AppendExtension);

    /// <summary>The local file of a bundle, when the local folder holds exactly that bundle.</summary>
    public abstract string? LocalPath(BundleEntry bundle);

    /// <summary>Where a bundle can be read now, or null when it still has to be downloaded.</summary>
    public abstract string? ReadablePath(BundleEntry bundle);

    /// <summary>True when the local manifest names the bundle with the same size and SHA-256.</summary>
    private protected bool LocalManifestVouchesFor(BundleEntry bundle) =>
        _localBundles != null && _localBundles.TryGetValue(bundle.File, out var own)
        && own.Sha256 == bundle.Sha256 && own.Size == bundle.Size;
}
