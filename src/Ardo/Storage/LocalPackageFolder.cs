using System.Security.Cryptography;
using Ardo.Format;

namespace Ardo.Storage;

/// <summary>
/// A read-only folder holding a package as the packing tool lays it out: the version file, signed manifests and
/// bundle files. The built-in package, the web player's server folder and editor builds are such folders.
/// </summary>
internal sealed class LocalPackageFolder(string root, string packageName, bool appendExtension, bool requireSignature)
{
    public string Root { get; } = root;

    public bool AppendExtension { get; } = appendExtension;

    public bool Exists => File.Exists(Path.Combine(Root, FileNames.VersionFile(packageName)));

    /// <summary>The version the folder holds; throws when the version file is missing or not a plain name.</summary>
    public string ReadVersion()
    {
        string file = Path.Combine(Root, FileNames.VersionFile(packageName));
        if (!File.Exists(file))
            throw new FileNotFoundException($"No version file {file}.");
        string version = File.ReadAllText(file).Trim();
        if (!FileNames.IsPlain(version))
            throw new FormatException($"The version file {file} holds no plain version.");
        return version;
    }

    /// <summary>The manifest of a version, signature checked unless the folder is a local editor build.</summary>
    public PackageManifest ReadManifest(string version, Func<ECDsa> trustedKey)
    {
        string file = Path.Combine(Root, FileNames.ManifestFile(packageName, version));
        if (!File.Exists(file))
            throw new FileNotFoundException($"No manifest {file}.");
        byte[] bytes = File.ReadAllBytes(file);
        if (!requireSignature)
            return ManifestSignature.ReadUnchecked(bytes);
        using var key = trustedKey();
        return ManifestSignature.Verify(bytes, key);
    }

    public string PathOf(BundleEntry bundle) => Path.Combine(Root, bundle.StoredName(AppendExtension));

    /// <summary>True when the folder has the bundle's file with the bundle's size.</summary>
    public bool Has(BundleEntry bundle)
    {
        var info = new FileInfo(PathOf(bundle));
        return info.Exists && info.Length == bundle.Size;
    }
}
