/*
 * Packs bundles of assets into one output folder and describes them in a manifest. Build takes the
 * bundles in order; for each, WriteBundle streams the assets end to end into a temporary file
 * while hashing them, then renames that file after its hash. The offsets it returns become the
 * manifest's asset entries. Only when all bundles are written is the version settled, by
 * ContentVersion if the caller gave none, and the manifest and version file are written last.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Ardo.Format;
using Ardo.Storage;

namespace Ardo.Building;

/// <summary>
/// Writes a package into a folder: each bundle as the concatenation of its assets, named after its name and hash,
/// the manifest (signed when a key is given) and the version file.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Called after each bundle with the bundle's name, the bundles done and the bundles in all.</summary>
    public delegate void BundleWritten(string bundleName, int done, int total);

    /// <param name="version">The version; null for one derived from the content, so equal content gives an equal version.</param>
    /// <param name="appendExtension">Write bundle files with their extension (the packages read with that option).</param>
    public static PackageManifest Build(string packageName, IReadOnlyList<BundleInput> bundles, string outDir, ECDsa? signingKey,
        string? version = null, bool appendExtension = false, BundleWritten? progress = null)
    {
        if (!FileNames.IsPackageName(packageName))
            throw new ArgumentException($"'{packageName}' is not a valid package name.");
        Directory.CreateDirectory(outDir);
        var entries = new List<BundleEntry>();
        var assets = new List<AssetEntry>();
        for (int i = 0; i < bundles.Count; i++)
        {
            var input = bundles[i];
            if (!FileNames.IsPlain(input.Name))
                throw new ArgumentException($"'{input.Name}' is not a plain bundle name.");
            var (entry, offsets) = WriteBundle(input, outDir, appendExtension);
            entries.Add(entry);
            // Offsets run parallel to the input's assets, and i ties each asset to its bundle by
            // position, so entries must stay in input order.
            for (int a = 0; a < input.Assets.Count; a++)
                assets.Add(new AssetEntry(input.Assets[a].Location, input.Assets[a].Kind, i, offsets[a].Offset, offsets[a].Length));
            progress?.Invoke(input.Name, i + 1, bundles.Count);
        }

        // Needs the finished entries, because the derived version is built from the bundle hashes.
        version ??= ContentVersion(packageName, entries, assets);
        var manifest = new PackageManifest(packageName, version, entries, assets);
        byte[] json = manifest.ToJson();
        byte[] file = signingKey != null ? ManifestSignature.Sign(json, signingKey) : json;
        // The manifest goes before the version file, so a failure in between does not leave a new
        // version naming a manifest that was never written.
        AtomicFile.Write(Path.Combine(outDir, FileNames.ManifestFile(packageName, version)), file);
        AtomicFile.Write(Path.Combine(outDir, FileNames.VersionFile(packageName)), Encoding.UTF8.GetBytes(version));
        return manifest;
    }

    private static (BundleEntry Entry, List<(long Offset, long Length)> Offsets) WriteBundle(BundleInput input, string outDir, bool appendExtension)
    {
        // The final name depends on the hash, known only after the last byte, so writing starts
        // under a unique temporary name in the same folder.
        string temp = Path.Combine(outDir, input.Name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var offsets = new List<(long, long)>();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            string sha;
            long size = 0;
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                foreach (var asset in input.Assets)
                {
                    // Assets of 10 and 5 bytes give (0, 10) and (10, 5), with size ending at 15;
                    // an empty asset gets length 0.
                    long start = size;
                    using var source = asset.Open();
                    int n;
                    while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        hash.AppendData(buffer, 0, n);
                        output.Write(buffer, 0, n);
                        size += n;
                    }

                    offsets.Add((start, size - start));
                }

                sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            }

            var entry = new BundleEntry(input.Name + "_" + sha[..16], input.Extension, size, sha);
            // Both streams are closed by now, so the file can be moved. Equal name and bytes give
            // the same target, which is overwritten.
            File.Move(temp, Path.Combine(outDir, entry.StoredName(appendExtension)), overwrite: true);
            return (entry, offsets);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // After a successful move nothing is left under this name; after a failure this
            // removes the partial file.
            AtomicFile.TryDelete(temp);
        }
    }

    private static string ContentVersion(string packageName, List<BundleEntry> bundles, List<AssetEntry> assets)
    {
        // Order counts: the same bundles or assets listed differently give another version.
        var text = new StringBuilder(packageName);
        foreach (var b in bundles)
            text.Append('|').Append(b.File).Append(b.Extension).Append(':').Append(b.Sha256);
        foreach (var a in assets)
            text.Append('|').Append(a.Location).Append(':').Append((int)a.Kind);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        // Keeps 12 hex digits, the first 48 bits of the hash.
        return Convert.ToHexStringLower(hash)[..12];
    }
}
