/*
 * Holds the bundle and asset lists of one package version and turns them to and from the JSON that
 * ManifestSignature signs and verifies. Parse copies the fields into entries and passes them to
 * the public constructor, which runs Validate before it builds the location index, so a manifest
 * made in code meets the same rules as one that was read. Assets point to bundles by position in
 * Bundles, so reordering that list changes what they refer to. Broken rules surface as
 * FormatException, which ManifestSignature turns into ManifestRejectedException.
 */
using System.Globalization;
using System.Text.Json;

namespace Ardo.Format;

/// <summary>
/// What a package version holds: its bundle files with size and SHA-256, and the assets of each bundle by location.
/// Read only from verified bytes (see <see cref="ManifestSignature"/>); every check of its content happens here.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// ToJson writes this number and Parse accepts no other, so raising it makes Parse refuse
    /// manifests written before.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Built once from Assets with ordinal keys, so Find tells "a/B" from "a/b".
    /// </summary>
    private readonly Dictionary<string, AssetEntry> _assets;

    public PackageManifest(string packageName, string version, IReadOnlyList<BundleEntry> bundles, IReadOnlyList<AssetEntry> assets)
    {
        PackageName = packageName;
        Version = version;
        // The lists are kept as passed, not copied; a caller that changed one later would bypass
        // Validate and leave the index stale.
        Bundles = bundles;
        Assets = assets;
        _assets = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        // Validate reads the properties, so it runs after they are set. It runs before the index
        // is filled, so that a repeated location raises its FormatException and not an
        // ArgumentException from Add.
        Validate();
        foreach (var a in assets)
            _assets.Add(a.Location, a);
    }

    public string PackageName { get; }

    public string Version { get; }

    public IReadOnlyList<BundleEntry> Bundles { get; }

    public IReadOnlyList<AssetEntry> Assets { get; }

    /// <summary>The asset at a location, or null.</summary>
    public AssetEntry? Find(string location) => _assets.GetValueOrDefault(location);

    /// <summary>The manifest as compact UTF-8 JSON, the bytes that get signed.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer's block ends before the buffer is read, because disposing the writer flushes
        // its last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", PackageName);
            w.WriteString("version", Version);
            w.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                w.WriteStartObject();
                w.WriteString("file", b.File);
                w.WriteString("ext", b.Extension);
                w.WriteNumber("size", b.Size);
                w.WriteString("sha256", b.Sha256);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("location", a.Location);
                // Anything but Scene is written as "bytes", so a new kind needs its own name both
                // here and in the switch in Parse.
                w.WriteString("kind", a.Kind == AssetKind.Scene ? "scene" : "bytes");
                w.WriteNumber("bundle", a.Bundle);
                w.WriteNumber("offset", a.Offset);
                w.WriteNumber("length", a.Length);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads manifest JSON; any malformed or unsafe content raises a <see cref="FormatException"/>.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            // Checked first, so a manifest of another format is reported as such and not as one
            // with missing properties.
            int format = root.GetProperty("format").GetInt32();
            if (format != FormatVersion)
                throw new FormatException($"Manifest format {format.ToString(CultureInfo.InvariantCulture)} is not known.");
            var bundles = new List<BundleEntry>();
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                // A JSON null becomes an empty string here; Validate then refuses it as a file
                // name or hash but allows it as an extension.
                bundles.Add(new BundleEntry(
                    b.GetProperty("file").GetString() ?? string.Empty,
                    b.GetProperty("ext").GetString() ?? string.Empty,
                    b.GetProperty("size").GetInt64(),
                    b.GetProperty("sha256").GetString() ?? string.Empty));
            }

            var assets = new List<AssetEntry>();
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                string kind = a.GetProperty("kind").GetString() ?? string.Empty;
                assets.Add(new AssetEntry(
                    a.GetProperty("location").GetString() ?? string.Empty,
                    kind switch
                    {
                        "bytes" => AssetKind.Bytes,
                        "scene" => AssetKind.Scene,
                        _ => throw new FormatException($"Asset kind '{kind}' is not known."),
                    },
                    a.GetProperty("bundle").GetInt32(),
                    a.GetProperty("offset").GetInt64(),
                    a.GetProperty("length").GetInt64()));
            }

            return new PackageManifest(
                root.GetProperty("package").GetString() ?? string.Empty,
                root.GetProperty("version").GetString() ?? string.Empty,
                bundles,
                assets);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // Missing properties, wrong value types and broken JSON end up here. A FormatException
            // from the checks above or from Validate is not in the filter and passes through with
            // its own message.
            throw new FormatException("The manifest is malformed: " + e.Message, e);
        }
    }

    private void Validate()
    {
        if (!FileNames.IsPackageName(PackageName))
            throw new FormatException($"Package name '{PackageName}' is not a valid package name.");
        if (!FileNames.IsPlain(Version))
            throw new FormatException($"Version '{Version}' is not a plain name.");
        // Case is ignored because "A" and "a" would be the same file on some file systems.
        var stored = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Every count of bytes to download or keep is a sum of bundle sizes, so the whole sum has to fit.
        long total = 0;
        foreach (var b in Bundles)
        {
            // The joined name is tested too, as its length also counts: a 198-character name with
            // ".mp4" makes 202 and is refused.
            if (!FileNames.IsPlain(b.File) || !FileNames.IsPlain(b.StoredName(true)) || (b.Extension.Length > 0 && b.Extension[0] != '.'))
                throw new FormatException($"Bundle file name '{b.File}{b.Extension}' is not a plain file name.");
            if (b.Size < 0)
                throw new FormatException($"Bundle '{b.File}' has a negative size.");
            // Comparing with the room left avoids overflow: with 10 bytes of room, a size of 10
            // passes and 11 is refused.
            if (b.Size > long.MaxValue - total)
                throw new FormatException($"The bundle sizes add up to more than {long.MaxValue.ToString(CultureInfo.InvariantCulture)} bytes at '{b.File}'.");
            total += b.Size;
            if (b.Sha256.Length != 64 || !b.Sha256.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
                throw new FormatException($"Bundle '{b.File}' has no valid SHA-256.");
            // Both forms are reserved, since a bundle can be stored with or without its extension:
            // "a" with ".mp4" clashes with a bundle named "a.mp4". Without an extension the two
            // forms are equal and the second Add fails, hence the length test.
            if (!stored.Add(b.File) || !stored.Add(b.StoredName(true)) && b.Extension.Length > 0)
                throw new FormatException($"Bundle file name '{b.File}' appears twice.");
        }

        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            if (string.IsNullOrEmpty(a.Location) || !locations.Add(a.Location))
                throw new FormatException($"Asset location '{a.Location}' is empty or appears twice.");
            // Must precede the lookup below, which would otherwise throw on a bad index.
            if (a.Bundle < 0 || a.Bundle >= Bundles.Count)
                throw new FormatException($"Asset '{a.Location}' names a bundle that does not exist.");
            long size = Bundles[a.Bundle].Size;
            // Subtracting avoids the overflow that offset plus length could cause. In a bundle of
            // 100 bytes, offset 90 with length 10 passes and length 11 fails; an empty asset at
            // offset 100 is allowed.
            if (a.Offset < 0 || a.Length < 0 || a.Offset > size || a.Length > size - a.Offset)
                throw new FormatException($"Asset '{a.Location}' lies outside its bundle.");
        }
    }
}
