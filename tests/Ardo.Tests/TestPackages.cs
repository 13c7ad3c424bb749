using System.Security.Cryptography;
using System.Text;
using Ardo.Building;
using Ardo.Format;
using Ardo.Setup;
using Ardo.Sources;
using Engine.Core;
using TestSupport;

namespace Ardo.Tests;

/// <summary>
/// A temporary folder laid out like the resource host, a signing key the engine trusts, and helpers that build
/// packages into it; <see cref="LoopbackHost"/> serves the folder.
/// </summary>
public sealed class TestPackages : IDisposable
{
    public const string HotUpdateLocation = "Assets/Game/Resources_moved/HotUpdateDlls/HotUpdate";
    public const string SceneLocation = "Assets/Game/Scenes/Launch";
    public const string RootPath = "/Quorrin/Android/development";

    private readonly TempFolder _folder = new("ardo-test-");
    private readonly SigningKey _signer = new();

    /// <summary>The served folder (the resource host's root).</summary>
    public string Folder => _folder.FullPath;

    public ECDsa Key => _signer.Key;

    /// <summary>The folder of the main package on the host.</summary>
    public string MainRoot => Path.Combine(Folder, RootPath.TrimStart('/'));

    public static byte[] SceneJson(string objectName) => Encoding.UTF8.GetBytes(
        "{\"name\":\"Launch\",\"objects\":[{\"name\":\"" + objectName + "\",\"components\":[{\"type\":\"" + typeof(MarkerComponent).FullName + "\",\"fields\":{\"Label\":\"from package\"}}]}]}");

    /// <summary>A main package of two bundles: code bytes, and the scene with a blob of filler.</summary>
    public PackageManifest BuildMain(string? dir = null, byte[]? code = null, int fillerBytes = 300_000, ECDsa? key = null, string? version = null)
    {
        code ??= RandomBytes(5000, 1);
        var bundles = new[]
        {
            new BundleInput("hotupdate", ".bundle", [AssetInput.FromBytes(HotUpdateLocation, AssetKind.Bytes, code)]),
            new BundleInput("scenes", ".bundle",
            [
                AssetInput.FromBytes("Assets/Game/Filler", AssetKind.Bytes, RandomBytes(fillerBytes, 2)),
                AssetInput.FromBytes(SceneLocation, AssetKind.Scene, SceneJson("ContentRoot")),
            ]),
        };
        return PackageBuilder.Build("DefaultPackage", bundles, dir ?? MainRoot, key ?? Key, version);
    }

    /// <summary>A package of many files of one size, for download tests.</summary>
    public PackageManifest BuildMany(string name, int count, int size, string dir, string? version = null)
    {
        var bundles = Enumerable.Range(0, count)
            .Select(i => new BundleInput("f" + i, ".bundle", [AssetInput.FromBytes("Assets/F/" + i, AssetKind.Bytes, RandomBytes(size, 100 + i))]))
            .ToArray();
        return PackageBuilder.Build(name, bundles, dir, Key, version);
    }

    /// <summary>The engine settings that make it trust <see cref="Key"/>.</summary>
    public Dictionary<string, string> Settings() => _signer.TrustSettings();

    public TestEngine Engine(string? dataDir = null) => new(settings: Settings(), dataDir: dataDir);

    public static byte[] RandomBytes(int count, int seed) => TestBytes.Random(count, seed);

    /// <summary>Host mode on a remote root, with quick retries and a short stall limit.</summary>
    public static HostModeSetup HostSetup(string root, double stallSeconds = 5, bool builtin = false)
    {
        var cache = FileSource.Cache(new FixedRoot(root));
        cache.SetOption(FileSourceOption.RetryDelaySeconds, 0.01);
        cache.SetOption(FileSourceOption.StallTimeoutSeconds, stallSeconds);
        return new HostModeSetup { Cache = cache, Builtin = builtin ? FileSource.Builtin() : null };
    }

    /// <summary>
    /// Sets the package up on a remote root with its cache flushing through <paramref name="disk"/>, then brings its
    /// manifest to the hosted version; returns the cache.
    /// </summary>
    internal static Ardo.Storage.PackageCache UpdateManifestOver(TestEngine e, AssetPackage package, string root, Ardo.Storage.DiskSync disk, Ardo.Storage.FileDurability durability)
    {
        e.Succeeds(package.Setup(HostSetup(root)));
        var cache = Assert.IsType<RemoteSources>(package.Sources).Cache;
        cache.Disk = disk;
        cache.Durability = durability;
        var version = e.Succeeds(package.RequestVersion(true, 60));
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        return cache;
    }

    /// <summary>The cache folder of a package in the running engine's data folder.</summary>
    public static string CacheFolder(string packageName) => Path.Combine(App.PersistentDataPath, "ardo", packageName);

    public void Dispose()
    {
        _signer.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Remote addresses under one root, main and fallback alike.</summary>
public sealed class FixedRoot(string root) : IRemoteFileLocator
{
    public string MainUrl(string fileName) => root + "/" + fileName;

    public string FallbackUrl(string fileName) => root + "/" + fileName;
}

/// <summary>A component a package scene names by type.</summary>
public sealed class MarkerComponent : Engine.Core.Component
{
    public string Label = string.Empty;
}
