/*
 * Checks how a package reacts when the host's manifest or version cannot be used. The main test
 * installs a good v1, lets Serve put a bad v2 on the host and compares the cache before and after
 * the failed update by means of Snapshot. The others start with an empty cache and check that a
 * failed update leaves no manifest behind. Failures are expected here, so these calls go through
 * Wait, which returns the finished operation without asserting success.
 */
using System.Security.Cryptography;
using System.Text;
using Ardo.Format;
using Ardo.Operations;

namespace Ardo.Tests;

/// <summary>A manifest from the host is used only when it is signed with the trusted key and safe to follow.</summary>
public class ManifestUpdateTests
{
    /// <summary>
    /// Serve spoils one thing per value. Tampered and OtherKey end in the same reason, since both
    /// leave a signature that does not fit the bytes under the trusted key.
    /// </summary>
    public enum BadManifest { Tampered, Unsigned, OtherKey, PathLikeFileName, OtherVersion }

    [Theory]
    [InlineData(BadManifest.Tampered, "signature does not match")]
    [InlineData(BadManifest.Unsigned, "not signed")]
    [InlineData(BadManifest.OtherKey, "signature does not match")]
    [InlineData(BadManifest.PathLikeFileName, "not a plain file name")]
    [InlineData(BadManifest.OtherVersion, "not DefaultPackage v2")]
    public void A_bad_manifest_fails_the_update_and_leaves_the_cache_as_it_was(BadManifest bad, string reason)
    {
        using var packages = new TestPackages();
        var good = packages.BuildMain(version: "v1");
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        HostUpdateTests.Update(e, package, host, expectFiles: 2);
        string cache = TestPackages.CacheFolder("DefaultPackage");
        var before = Snapshot(cache);

        Serve(packages, bad);
        var version = e.Succeeds(package.RequestVersion(true, 60));
        // The version file is plain text without a signature, so this request succeeds and the
        // failure has to come from the manifest.
        Assert.Equal("v2", version.Version);
        var update = e.Wait(package.UpdateManifest("v2", 60));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("rejected", update.Error);
        Assert.Contains(reason, update.Error);
        Assert.Equal("v1", package.ActiveVersion);
        Assert.Equal(before, Snapshot(cache));
        // The downloader still follows v1, whose files are all in the cache, so nothing is left to
        // fetch.
        Assert.Equal(0, package.CreateDownloader(10, 3)!.TotalFileCount);
        Assert.Equal(good.Version, package.Manifest!.Version);
    }

    [Fact]
    public void Without_a_trusted_key_no_manifest_is_accepted()
    {
        using var packages = new TestPackages();
        packages.BuildMain(version: "v1");
        using var host = new LoopbackHost(packages.Folder);
        // This engine trusts the public half of a fresh pair, while the manifest on the host is
        // signed with packages.Key, so the signature cannot match.
        using var e = new TestSupport.TestEngine(settings: new Dictionary<string, string>
        {
            [TrustedKey.SettingName] = ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem(),
        });
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
        var update = e.Wait(package.UpdateManifest("v1", 60));
        Assert.Equal(OperationStatus.Failed, update.Status);
        // Without an accepted manifest there is nothing to compare the cache with, and the result
        // is null instead of an empty downloader.
        Assert.Null(package.CreateDownloader(10, 3));
        Assert.Empty(Directory.GetFiles(Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "manifests")));
    }

    [Fact]
    public void Version_and_manifest_requests_report_host_errors_and_time_outs()
    {
        using var packages = new TestPackages();
        packages.BuildMain(version: "v1");
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Assert.Contains("not set up", e.Wait(package.RequestVersion(true, 60)).Error);
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));

        // Each fault serves one request only, so the 500 is used up before the delay is added and
        // the two cannot mix.
        host.Faults.Add(DevHost.FaultRule.Status(TestPackages.RootPath + "/DefaultPackage.version", 500, times: 1));
        Assert.Contains("HTTP 500", e.Wait(package.RequestVersion(true, 60)).Error);
        host.Faults.Add(DevHost.FaultRule.Delay(TestPackages.RootPath + "/DefaultPackage.version", 5000, times: 1));
        Assert.Contains("within 1 s", e.Wait(package.RequestVersion(true, 1)).Error);

        Assert.Contains("No version", e.Wait(package.UpdateManifest("", 60)).Error);
        Assert.Contains("could not be fetched", e.Wait(package.UpdateManifest("v9", 60)).Error);
        Assert.Null(package.Manifest);
    }

    private static void Serve(TestPackages packages, BadManifest bad)
    {
        string dir = packages.MainRoot;
        // Starting from the real v1 content keeps bundles and assets valid, so the chosen defect
        // is the only reason to refuse v2.
        var v1 = ManifestSignature.Verify(File.ReadAllBytes(Path.Combine(dir, FileNames.ManifestFile("DefaultPackage", "v1"))), packages.Key);
        // For OtherVersion the content says v3 although the file is stored under the name for v2,
        // which a valid signature alone would not reveal.
        string json = Encoding.UTF8.GetString(new PackageManifest("DefaultPackage", bad == BadManifest.OtherVersion ? "v3" : "v2", v1.Bundles, v1.Assets).ToJson());
        if (bad == BadManifest.PathLikeFileName)
            json = json.Replace("\"" + v1.Bundles[0].File + "\"", "\"../../escape\"");
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] file = bad switch
        {
            BadManifest.Unsigned => bytes,
            BadManifest.OtherKey => ManifestSignature.Sign(bytes, other),
            _ => ManifestSignature.Sign(bytes, packages.Key),
        };
        // Has to follow the signing, or the signature would cover the changed byte.
        if (bad == BadManifest.Tampered)
            file[^10] ^= 0x01;
        File.WriteAllBytes(Path.Combine(dir, FileNames.ManifestFile("DefaultPackage", "v2")), file);
        File.WriteAllText(Path.Combine(dir, FileNames.VersionFile("DefaultPackage")), "v2");
    }

    /// <summary>
    /// One line per file with its relative path and content hash shows files that were added,
    /// removed or changed, but not a new time. Sorting is needed because the listing order is not
    /// guaranteed.
    /// </summary>
    private static string[] Snapshot(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => Path.GetRelativePath(folder, f) + ":" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))
        .ToArray();
}
