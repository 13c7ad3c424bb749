/*
 * Takes packages through whole updates, from a loopback host or from shipped files, and checks
 * what gets downloaded, cached and read. The order of calls is Setup, RequestVersion,
 * UpdateManifest, CreateDownloader and Begin; Update holds that sequence for tests that only need
 * a filled cache. The cache folder on disk carries the state between steps, so several tests edit
 * its files by hand and look at what the next downloader lists. Bundle 0 of a built package holds
 * the code and bundle 1 the scene, which explains the indexes used below.
 */
using Ardo.Download;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using Ardo.Setup;
using Engine.Core;
using Engine.Resources;
using Engine.Serialization;

namespace Ardo.Tests;

public class HostUpdateTests
{
    [Fact]
    public void Full_host_update_then_a_second_update_downloads_nothing()
    {
        using var packages = new TestPackages();
        byte[] code = TestPackages.RandomBytes(7000, 9);
        var built = packages.BuildMain(code: code);
        using var host = new LoopbackHost(packages.Folder);
        // Both engines below get this folder, so the second one starts with the cache the first
        // one left behind.
        string dataDir = Path.Combine(packages.Folder, "device");

        using (var e = packages.Engine(dataDir))
        {
            PackageManager.Start();
            var package = PackageManager.Find("DefaultPackage") ?? PackageManager.Create("DefaultPackage");
            PackageManager.SetDefault(package);
            e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
            // With an empty cache, Setup succeeds but leaves no manifest. The second engine below
            // finds its version active right after Setup.
            Assert.Null(package.Manifest);

            var version = e.Succeeds(package.RequestVersion(appendTimeStamp: true, timeoutSeconds: 60));
            Assert.Equal(built.Version, version.Version);
            var versionRequest = Assert.Single(host.Server.Journal.ForPath(TestPackages.RootPath + "/DefaultPackage.version"));
            // The time stamp makes the address differ between requests, so an HTTP cache on the
            // way cannot answer with an old version. The journal finds the request by its path
            // without the query.
            Assert.Matches(@"\?t=\d+$", versionRequest.Target);

            var manifest = e.Succeeds(package.UpdateManifest(version.Version, 60));
            // Comparing the text pins the name of the status itself, which a comparison with the
            // enum member would not notice being renamed.
            Assert.Equal("Succeed", manifest.Status.ToString());
            Assert.Equal(built.Version, package.ActiveVersion);

            var downloader = package.CreateDownloader(10, 3)!;
            Assert.Equal(2, downloader.TotalFileCount);
            Assert.Equal(built.Bundles.Sum(b => b.Size), downloader.TotalBytes);
            // Has to come before Begin, or the first reports would go unrecorded.
            var reports = new DownloadRecorder(downloader);
            downloader.Begin();
            e.Succeeds(downloader);

            Assert.False(reports.OffMainThread);
            Assert.Equal([new DownloadFinishedReport("DefaultPackage", true)], reports.Finished);
            Assert.Empty(reports.Errors);
            // Both sides are sorted, since the order in which files start is not part of what is
            // checked here.
            Assert.Equal(built.Bundles.Select(b => b.File).Order(), reports.Started.Select(s => s.FileName).Order());
            Assert.NotEmpty(reports.Progress);
            // Pairs each report with the one after it: byte counts of 10, 30, 30 give (10, 30) and
            // (30, 30), which pass, while a drop from 30 to 20 would fail.
            Assert.True(reports.Progress.Zip(reports.Progress.Skip(1)).All(p => p.Second.CurrentBytes >= p.First.CurrentBytes));
            var last = reports.Progress[^1];
            Assert.Equal((2, 2, downloader.TotalBytes, downloader.TotalBytes, 1f), (last.TotalFileCount, last.CurrentFileCount, last.TotalBytes, last.CurrentBytes, last.Progress));

            // The cache holds just the files of the current manifest at this point, so the
            // clean-up must leave both bundles and the committed version in place.
            e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));
            string cache = TestPackages.CacheFolder("DefaultPackage");
            Assert.Equal(built.Version, File.ReadAllText(Path.Combine(cache, "committed.txt")));
            Assert.Equal(built.Bundles.Select(b => b.File).Order(), Directory.GetFiles(Path.Combine(cache, "files")).Select(Path.GetFileName).Order());

            var lease = package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!;
            Assert.Equal(code, lease.AssetAs<TextAsset>()!.Bytes);
            lease.Release();
            // A released lease gives up its asset at once, so callers must take what they need
            // before Release. An unknown location, checked next, gives null and no exception.
            Assert.Null(lease.Asset);
            Assert.Null(package.OpenAsset<TextAsset>("Assets/Game/Resources_moved/HotUpdateDlls/Missing"));

            var scene = e.Succeeds(package.OpenScene(TestPackages.SceneLocation, SceneLoadMode.Single, ScenePhysics.None, suspend: false, priority: 0));
            Assert.Equal(TestPackages.SceneLocation, scene.Scene!.Path);
            Assert.Equal("from package", SceneObject.Find("ContentRoot")!.GetComponent<MarkerComponent>()!.Label);
            // The test holds no lease any more, yet one asset still counts as loaded. It takes
            // UnloadUnusedAssets to bring the count to 0.
            Assert.Equal(1, package.LoadedAssetCount);
            e.Succeeds(package.UnloadUnusedAssets(10));
            Assert.Equal(0, package.LoadedAssetCount);
        }

        // Emptied so that the check on the journal below sees only the requests of the second run.
        host.Server.Journal.Clear();
        using (var e = packages.Engine(dataDir))
        {
            PackageManager.Start();
            var package = PackageManager.Create("DefaultPackage");
            e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
            Assert.Equal(built.Version, package.ActiveVersion);
            var version = e.Succeeds(package.RequestVersion(true, 60));
            e.Succeeds(package.UpdateManifest(version.Version, 60));
            var downloader = package.CreateDownloader(10, 3)!;
            Assert.Equal((0, 0L), (downloader.TotalFileCount, downloader.TotalBytes));
            // The version file is the only request: the manifest for an unchanged version comes
            // from the cache, and so do the bundles.
            Assert.Equal(["/Quorrin/Android/development/DefaultPackage.version"], host.Server.Journal.Entries.Select(x => x.Path));
            Assert.Equal(code, package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!.AssetAs<TextAsset>()!.Bytes);
        }
    }

    [Fact]
    public void A_new_version_downloads_only_changed_bundles_and_the_clean_up_drops_the_old_ones()
    {
        using var packages = new TestPackages();
        var first = packages.BuildMain(code: TestPackages.RandomBytes(3000, 1));
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Update(e, package, host, expectFiles: 2);

        var second = packages.BuildMain(code: TestPackages.RandomBytes(3000, 2));
        Assert.NotEqual(first.Version, second.Version);
        // Only the code differs between the two builds, so the scene bundle is already in the
        // cache and one file is left to download.
        Update(e, package, host, expectFiles: 1);
        e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));
        var cached = Directory.GetFiles(Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "files")).Select(Path.GetFileName).Order();
        // The two files of the first version and the one new file make three names in all; after
        // the clean-up only the two that the second version lists may remain.
        Assert.Equal(second.Bundles.Select(b => b.File).Order(), cached);
    }

    [Fact]
    public void A_cached_file_that_no_longer_verifies_is_downloaded_again()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Update(e, package, host, expectFiles: 2);

        var bundle = built.Bundles[1];
        string path = Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "files", bundle.File);
        byte[] bytes = File.ReadAllBytes(path);
        // XOR with 0xFF changes the byte whatever its value was, and the length stays the same.
        // Writing the file also moves its time, unlike in the test further down that puts the time
        // back.
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        // The package is not set up again, so the downloader itself has to notice the changed
        // file.
        var again = package.CreateDownloader(10, 3)!;
        Assert.Equal([bundle.File], again.FileNames);
        again.Begin();
        e.Succeeds(again);
        Assert.Equal(bundle.Sha256, Ardo.Storage.FileHash.Of(path));
    }

    [Fact]
    public void The_manifest_update_checks_the_cached_files_so_the_downloader_reads_none()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Update(e, package, host, expectFiles: 2);

        // One file keeps its bytes under a new time, the other is changed: one line more, one file gone.
        string files = Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "files");
        string touched = Path.Combine(files, built.Bundles[0].File);
        string changed = Path.Combine(files, built.Bundles[1].File);
        // A different time on unchanged bytes makes the recorded check out of date, so the file
        // has to be hashed again.
        File.SetLastWriteTimeUtc(touched, File.GetLastWriteTimeUtc(touched).AddMinutes(-5));
        byte[] bytes = File.ReadAllBytes(changed);
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(changed, bytes);
        string journal = Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "verified.log");
        // Counted before the second Setup, so that the difference below comes from Setup and
        // UpdateManifest alone.
        int lines = File.ReadAllLines(journal).Length;

        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
        e.Succeeds(package.UpdateManifest(built.Version, 60));
        // The touched file passes its new check and adds one line; the changed file fails and adds
        // none. Both results are checked before a downloader exists, which shows that the work was
        // done by then.
        Assert.Equal(lines + 1, File.ReadAllLines(journal).Length);
        Assert.False(File.Exists(changed));
        Assert.Equal([built.Bundles[1].File], package.CreateDownloader(10, 3)!.FileNames);
    }

    // A read of code or of a scene hashes the bundle it comes from; scenes name component types and set their fields.
    [Theory]
    [InlineData("code", 0)]
    [InlineData("scene", 1)]
    [InlineData("opened scene", 1)]
    public void A_cached_bundle_changed_in_place_with_its_time_kept_is_refused_deleted_and_downloaded_again(string what, int bundle)
    {
        using var packages = new TestPackages();
        byte[] code = TestPackages.RandomBytes(6000, 3);
        var built = packages.BuildMain(code: code);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Update(e, package, host, expectFiles: 2);

        // The scene's object gets another name, the code one changed byte: both still read as what they are.
        string path = Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "files", built.Bundles[bundle].File);
        var time = File.GetLastWriteTimeUtc(path);
        byte[] changed = File.ReadAllBytes(path);
        int at = bundle == 0 ? 10 : changed.AsSpan().IndexOf("ContentRoot"u8) + 7;
        changed[at] = bundle == 0 ? (byte)(changed[at] ^ 0xFF) : (byte)'X';
        File.WriteAllBytes(path, changed);
        // Length and time are now as they were, so neither gives the change away and only hashing
        // the content can.
        File.SetLastWriteTimeUtc(path, time);

        // The refusal has to come from the read itself, because no Setup or UpdateManifest runs
        // between the change and this call.
        string? error = Refusal(what, package, e);
        Assert.True(error != null && error.Contains("SHA-256", StringComparison.Ordinal), $"{what}: {error}");
        Assert.False(File.Exists(path), what);
        Assert.Null(SceneObject.Find("ContentRoXt"));
        var again = package.CreateDownloader(10, 3)!;
        // The refused read deleted the file, and that is what puts this one bundle back on the
        // download list.
        Assert.Equal([built.Bundles[bundle].File], again.FileNames);
        again.Begin();
        e.Succeeds(again);
        Assert.Null(Refusal(what, package, e));
        // Read in the scene cases too, to show that the code bundle is still good after the other
        // one was replaced.
        Assert.Equal(code, package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!.AssetAs<TextAsset>()!.Bytes);
    }

    // Why the read was refused, or null when it was handed out (a lease is given back at once).
    private static string? Refusal(string what, AssetPackage package, TestSupport.TestEngine e)
    {
        // OpenScene reports a refusal through the status of its operation, while OpenAsset throws
        // at the call. This method turns both into a message or null. It uses Wait and not
        // Succeeds, because a failed operation is an expected result here.
        if (what == "opened scene")
        {
            var load = e.Wait(package.OpenScene(TestPackages.SceneLocation, SceneLoadMode.Single, ScenePhysics.None, false, 0));
            return load.Status == OperationStatus.Succeed ? null : load.Error;
        }

        try
        {
            (what == "code" ? package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation) : package.OpenAsset<Template>(TestPackages.SceneLocation))!.Release();
            return null;
        }
        catch (InvalidOperationException refused)
        {
            // Only this exception type counts as a refusal; another one, such as from a null
            // lease, goes through and fails the test.
            return refused.Message;
        }
    }

    [Fact]
    public void Built_in_files_are_used_without_download()
    {
        using var packages = new TestPackages();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        string builtin = Path.Combine(Engine.Core.App.StreamingAssetsPath, "ardo", "DefaultPackage");
        byte[] code = TestPackages.RandomBytes(4000, 5);
        packages.BuildMain(dir: builtin, code: code);
        // The hosted package has other code but the same scene as the shipped one, so the two
        // differ in bundle 0 only.
        var hosted = packages.BuildMain(code: TestPackages.RandomBytes(4000, 6));

        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot, builtin: true)));
        // Readable straight after Setup, before a version has been requested or a file downloaded.
        Assert.Equal(code, package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!.AssetAs<TextAsset>()!.Bytes);

        var version = e.Succeeds(package.RequestVersion(true, 60));
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        var downloader = package.CreateDownloader(10, 3)!;
        // The scene bundle is missing from the list because the shipped copy already serves the
        // hosted manifest.
        Assert.Equal([hosted.Bundles[0].File], downloader.FileNames);
    }

    [Fact]
    public void Built_in_only_mode_reads_the_shipped_package()
    {
        using var packages = new TestPackages();
        using var e = packages.Engine();
        string builtin = Path.Combine(Engine.Core.App.StreamingAssetsPath, "ardo", "DefaultPackage");
        var built = packages.BuildMain(dir: builtin);
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        // No host is started in this test, so the version, the manifest and the scene must all
        // come from the shipped folder.
        e.Succeeds(package.Setup(new BuiltinModeSetup(FileSource.Builtin())));
        var version = e.Succeeds(package.RequestVersion(true, 60));
        Assert.Equal(built.Version, version.Version);
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        Assert.Equal(0, package.CreateDownloader(10, 3)!.TotalFileCount);
        e.Succeeds(package.OpenScene(TestPackages.SceneLocation, SceneLoadMode.Single, ScenePhysics.None, false, 0));
        Assert.NotNull(SceneObject.Find("ContentRoot"));
    }

    /// <summary>
    /// Can be repeated on the same package, since Setup may run again on one that is already set
    /// up. The file count is checked before Begin, so a wrong download list fails here and not
    /// later as a puzzling cache state.
    /// </summary>
    internal static void Update(TestSupport.TestEngine e, AssetPackage package, LoopbackHost host, int expectFiles)
    {
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
        var version = e.Succeeds(package.RequestVersion(true, 60));
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        var downloader = package.CreateDownloader(10, 3)!;
        Assert.Equal(expectFiles, downloader.TotalFileCount);
        downloader.Begin();
        e.Succeeds(downloader);
    }
}
