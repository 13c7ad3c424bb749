using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using Ardo.Sources;
using Engine.Core;
using Engine.Resources;
using Engine.Serialization;
using Engine.Threading;

namespace Ardo;

public sealed partial class AssetPackage
{
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);

    /// <summary>Assets loaded and not yet unloaded.</summary>
    public int LoadedAssetCount => _loaded.Count;

    /// <summary>
    /// Loads an asset at once and leases it: a byte asset as a <see cref="TextAsset"/>, a scene as a
    /// <see cref="Template"/> (or its bytes when a text asset is asked for). Null when the manifest has no asset at
    /// that location; throws when the package is not set up or the asset's bundle is not on this device.
    /// </summary>
    /// <remarks>
    /// Bytes (the downloaded code travels as such) and scenes (which name component types and set their fields) are
    /// read only from a bundle whose SHA-256 matches the manifest in this very read; a cached bundle that fails it is
    /// deleted and counts as not on this device.
    /// </remarks>
    public AssetLease? OpenAsset<T>(string location) where T : class
    {
        MainThread.AssertMain("AssetPackage.OpenAsset");
        var manifest = Manifest ?? throw new InvalidOperationException(NotSetUp());
        var entry = manifest.Find(location);
        if (entry == null)
            return null;
        bool asBytes = entry.Kind == AssetKind.Bytes || typeof(T) == typeof(TextAsset);
        string key = (asBytes ? "b:" : "s:") + location;
        if (!_loaded.TryGetValue(key, out var loaded) || loaded.Manifest != manifest || !IsUsable(loaded.Asset))
        {
            byte[] bytes = ReadVerifiedAsset(manifest, entry);
            string name = location[(location.LastIndexOf('/') + 1)..];
            object asset = asBytes ? new TextAsset(name, bytes) : Template.Parse(Encoding.UTF8.GetString(bytes), location);
            if (loaded != null)
                Discard(key, loaded);
            loaded = new LoadedAsset(manifest, asset);
            _loaded[key] = loaded;
        }

        var lease = new AssetLease(location, loaded.Asset, l => Return(key, l));
        loaded.Leases.Add(lease);
        return lease;
    }

    /// <summary>
    /// The file on this device that holds exactly the asset's bytes (an asset alone in its bundle, such as a video),
    /// for players that read a file; null when the asset is unknown, shares its bundle or is not on this device.
    /// </summary>
    public string? AssetFilePath(string location)
    {
        MainThread.AssertMain("AssetPackage.AssetFilePath");
        var manifest = Manifest ?? throw new InvalidOperationException(NotSetUp());
        var entry = manifest.Find(location);
        if (entry == null || _sources == null)
            return null;
        var bundle = manifest.Bundles[entry.Bundle];
        return entry.Offset == 0 && entry.Length == bundle.Size ? _sources.ReadablePath(bundle) : null;
    }

    /// <summary>
    /// Opens a scene of the package: its objects are created at the next frame (after <see cref="SceneLoadOperation.Activate"/>
    /// when suspended), with component types found in every loaded assembly.
    /// </summary>
    public SceneLoadOperation OpenScene(string location, SceneLoadMode mode, ScenePhysics physics, bool suspend, int priority)
    {
        MainThread.AssertMain("AssetPackage.OpenScene");
        try
        {
            var manifest = Manifest ?? throw new InvalidOperationException(NotSetUp());
            var entry = manifest.Find(location) ?? throw new InvalidOperationException($"Package {Name} has no scene {location}.");
            if (entry.Kind != AssetKind.Scene)
                throw new InvalidOperationException($"{location} of {Name} is not a scene.");
            var template = Template.Parse(Encoding.UTF8.GetString(ReadVerifiedAsset(manifest, entry)), location);
            return new SceneLoadOperation(location, template, mode, physics, suspend, priority);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException or FormatException or UnauthorizedAccessException)
        {
            return SceneLoadOperation.FailedWith(location, e.Message);
        }
    }

    /// <summary>Unloads every asset of the package, leased or not; leases lose their asset. Finishes at once.</summary>
    public ArdoOperation UnloadAllAssets()
    {
        MainThread.AssertMain("AssetPackage.UnloadAllAssets");
        UnloadEverything();
        return ArdoOperation.Succeeded();
    }

    /// <summary>Unloads the assets no lease holds, in up to <paramref name="loopCount"/> passes. Finishes at once.</summary>
    public ArdoOperation UnloadUnusedAssets(int loopCount)
    {
        MainThread.AssertMain("AssetPackage.UnloadUnusedAssets");
        for (int pass = 0; pass < Math.Max(1, loopCount); pass++)
        {
            var unused = _loaded.Where(p => p.Value.Leases.Count == 0).ToArray();
            if (unused.Length == 0)
                break;
            foreach (var (key, loaded) in unused)
                Discard(key, loaded);
        }

        return ArdoOperation.Succeeded();
    }

    // Hashes the whole bundle while it copies out the asset's range, so the bytes handed out are the ones hashed.
    private byte[] ReadVerifiedAsset(PackageManifest manifest, AssetEntry entry)
    {
        string path = BundlePath(manifest, entry, out var sources, out var bundle);
        byte[] bytes = new byte[entry.Length];
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(bundle.Size, 4096, 1 << 20));
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long at = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                long from = Math.Max(at, entry.Offset);
                long to = Math.Min(at + n, entry.Offset + entry.Length);
                if (from < to)
                    buffer.AsSpan((int)(from - at), (int)(to - from)).CopyTo(bytes.AsSpan((int)(from - entry.Offset)));
                at += n;
            }

            if (at == bundle.Size && Convert.ToHexStringLower(hash.GetHashAndReset()) == bundle.Sha256)
                return bytes;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        string stored = sources.StoredName(bundle);
        if (sources is RemoteSources remote && path == remote.Cache.PathOf(stored))
        {
            remote.Cache.Discard(stored);
            throw new InvalidOperationException(
                $"The cached bundle {bundle.File} of {entry.Location} no longer matches its SHA-256 and was deleted; download package {Name} again.");
        }

        throw new InvalidOperationException($"The bundle {path} of {entry.Location} does not match its SHA-256.");
    }

    // The readable file of the asset's bundle; throws when the package is not set up or the bundle is not on this device.
    private string BundlePath(PackageManifest manifest, AssetEntry entry, out PackageSources sources, out BundleEntry bundle)
    {
        sources = _sources ?? throw new InvalidOperationException(NotSetUp());
        bundle = manifest.Bundles[entry.Bundle];
        return sources.ReadablePath(bundle)
            ?? throw new InvalidOperationException($"The bundle {bundle.File} of {entry.Location} is not on this device; download package {Name} first.");
    }

    private static bool IsUsable(object asset) => asset is not EngineObject eo || eo.IsAlive;

    private void Return(string key, AssetLease lease)
    {
        if (_loaded.TryGetValue(key, out var loaded))
            loaded.Leases.Remove(lease);
    }

    private void Discard(string key, LoadedAsset loaded)
    {
        _loaded.Remove(key);
        foreach (var lease in loaded.Leases)
            lease.Invalidate();
        if (loaded.Asset is EngineObject eo)
            EngineObject.DestroyImmediate(eo);
    }

    private void UnloadEverything()
    {
        foreach (var (key, loaded) in _loaded.ToArray())
            Discard(key, loaded);
    }

    private sealed class LoadedAsset(PackageManifest manifest, object asset)
    {
        public PackageManifest Manifest { get; } = manifest;

        public object Asset { get; } = asset;

        public List<AssetLease> Leases { get; } = new();
    }
}
