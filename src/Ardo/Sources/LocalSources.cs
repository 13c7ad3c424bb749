using Ardo.Format;
using Ardo.Setup;
using Ardo.Storage;

namespace Ardo.Sources;

/// <summary>A package read from one local folder, nothing downloaded: the built-in package or an editor build.</summary>
internal sealed class LocalSources(PackagePlayMode mode, LocalPackageFolder folder, bool appendExtension)
    : PackageSources(mode, appendExtension)
{
    public override LocalPackageFolder Local { get; } = folder;

    public override string? LocalPath(BundleEntry bundle) => Local.Has(bundle) ? Local.PathOf(bundle) : null;

    public override string? ReadablePath(BundleEntry bundle) => LocalPath(bundle);
}
