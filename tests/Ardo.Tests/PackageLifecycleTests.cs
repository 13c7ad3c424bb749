/*
 * Takes asset packages through creation by name, setup, version and manifest updates, downloads,
 * loading, unloading and destruction, on a running test engine with real files. Tests build their
 * content with TestPackages or EditorSimulation, start an engine, call PackageManager.Start and
 * then create the package. Setup must succeed before anything is opened; RequestVersion,
 * UpdateManifest and CreateDownloader follow in that order where a test moves to a hosted or
 * simulated version. Engine helpers drive the operations: Succeeds demands success and hands the
 * operation back, while Wait also accepts one that fails. PackageManager is static, so the tests
 * lean on a new engine finding it unstarted and empty, which lets them reuse the name
 * DefaultPackage.
 */
using System.Text;
using Ardo.Building;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using Ardo.Setup;
using Ardo.Tests.Building;
using Ardo.Tests.Download;
using Engine.Core;
using Engine.Resources;
using Engine.Serialization;

namespace Ardo.Tests;

public class PackageLifecycleTests
{
    [Fact]
    public void Packages_are_found_by_name_made_default_destroyed_and_removed()
    {
        using var packages = new TestPackages();
        using var e = packages.Engine();
        Assert.False(PackageManager.IsStarted);
        // Before Start a lookup throws; after it an unknown name gives null. The second Start is
        // there to show that a repeated call is accepted.
        Assert.Throws<InvalidOperationException>(() => PackageManager.Find("DefaultPackage"));
        PackageManager.Start();
        PackageManager.Start();
        Assert.Null(PackageManager.Find("DefaultPackage"));
        var package = PackageManager.Create("DefaultPackage");
        Assert.Same(package, PackageManager.Find("DefaultPackage"));
        Assert.Same(package, PackageManager.Get("DefaultPackage"));
        // A name can be created once, and must not step out of its folder: the cache path is data
        // folder, "ardo", name, so "../x" would land beside "ardo". Get throws for an unknown name
        // where Find returns null.
        Assert.Throws<InvalidOperationException>(() => PackageManager.Create("DefaultPackage"));
        Assert.Throws<ArgumentException>(() => PackageManager.Create("../x"));
        Assert.Throws<KeyNotFoundException>(() => PackageManager.Get("Other"));
        PackageManager.SetDefault(package);
        Assert.Same(package, PackageManager.DefaultPackage);
        Assert.Equal("Ardo.AssetPackage", package.ToString());

        // Destroy is done at once on a package that was never set up, and it leaves the name
        // registered. Remove is what frees the name, and it also clears the default package; a
        // second Remove returns false.
        Assert.True(package.Destroy().IsDone);
        Assert.Same(package, PackageManager.Find("DefaultPackage"));
        Assert.True(PackageManager.Remove("DefaultPackage"));
        Assert.False(PackageManager.Remove("DefaultPackage"));
        Assert.Null(PackageManager.Find("DefaultPackage"));
        Assert.Null(PackageManager.DefaultPackage);
    }

    [Fact]
    public void Leases_hold_assets_until_released_and_unload_all_takes_even_held_ones()
    {
        using var packages = new TestPackages();
        using var e = packages.Engine();
        string builtin = Path.Combine(Engine.Core.App.StreamingAssetsPath, "ardo", "DefaultPackage");
        // Builtin mode reads a package from StreamingAssets/ardo/name, so the build goes there and
        // not to the host's folder.
        packages.BuildMain(dir: builtin);
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        Assert.Throws<InvalidOperationException>(() => package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation));
        e.Succeeds(package.Setup(new BuiltinModeSetup(FileSource.Builtin())));

        var first = package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!;
        var second = package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!;
        // Both leases share one asset. With the first released, the second still holds it and the
        // count stays 1; once both are released, the same unload call brings it to 0.
        Assert.Same(first.Asset, second.Asset);
        first.Release();
        e.Succeeds(package.UnloadUnusedAssets(10));
        Assert.Equal(1, package.LoadedAssetCount);
        second.Release();
        e.Succeeds(package.UnloadUnusedAssets(10));
        Assert.Equal(0, package.LoadedAssetCount);

        // One scene location opens as two types: a Template, and a TextAsset holding the scene's
        // JSON.
        var scene = package.OpenAsset<Template>(TestPackages.SceneLocation)!;
        Assert.IsType<Template>(scene.Asset);
        var sceneBytes = package.OpenAsset<TextAsset>(TestPackages.SceneLocation)!;
        Assert.StartsWith("{\"name\":\"Launch\"", sceneBytes.AssetAs<TextAsset>()!.Text);
        // The object is kept in a local because the lease's Asset turns null on unload; only the
        // local can show that the object itself was destroyed while its lease was still held.
        var held = (EngineObject)scene.Asset!;
        e.Succeeds(package.UnloadAllAssets());
        Assert.False(held.IsAlive);
        Assert.Null(scene.Asset);
        Assert.Equal(0, package.LoadedAssetCount);

        e.Succeeds(package.Destroy());
        Assert.False(package.IsSetUp);
        // On a destroyed package this returns null and does not throw.
        Assert.Null(package.CreateDownloader(10, 3));
    }

    [Fact]
    public void A_suspended_scene_load_waits_for_activation_and_a_missing_scene_fails()
    {
        using var packages = new TestPackages();
        using var e = packages.Engine();
        packages.BuildMain(dir: Path.Combine(Engine.Core.App.StreamingAssetsPath, "ardo", "DefaultPackage"));
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(new BuiltinModeSetup(FileSource.Builtin())));

        var load = package.OpenScene(TestPackages.SceneLocation, SceneLoadMode.Additive, ScenePhysics.Physics2D, suspend: true, priority: 5);
        // Frames pass without an Activate call, so a load that ignored the suspend flag would have
        // time to finish. ContentRoot is the object BuildMain writes into the scene, and it must
        // not appear before activation.
        e.Frames(3);
        Assert.False(load.IsDone);
        Assert.Null(SceneObject.Find("ContentRoot"));
        load.Activate();
        e.Succeeds(load);
        Assert.NotNull(SceneObject.Find("ContentRoot"));
        Assert.Equal((ScenePhysics.Physics2D, 5), (load.Physics, load.Priority));

        var missing = e.Wait(package.OpenScene("Assets/Game/Scenes/None", SceneLoadMode.Single, ScenePhysics.None, false, 0));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no scene", missing.Error);
        // This location exists but holds bytes, not a scene. The status is read without a wait, so
        // the load must fail at once.
        Assert.Equal(OperationStatus.Failed, package.OpenScene(TestPackages.HotUpdateLocation, SceneLoadMode.Single, ScenePhysics.None, false, 0).Status);
    }

    [Fact]
    public void After_a_failed_update_a_restart_keeps_the_last_complete_version_and_resumes()
    {
        using var packages = new TestPackages();
        var v1 = packages.BuildMain(code: TestPackages.RandomBytes(2000, 1), version: "v1");
        using var host = new LoopbackHost(packages.Folder);
        // All three engines share this data folder, and each is disposed before the next starts;
        // that makes the later ones restarts on the same device.
        string dataDir = Path.Combine(packages.Folder, "device");
        using (var e = packages.Engine(dataDir))
        {
            PackageManager.Start();
            HostUpdateTests.Update(e, PackageManager.Create("DefaultPackage"), host, expectFiles: 2);
        }

        // New code bytes and a larger filler change both bundles, so v2 needs two files. Only the
        // second gets a 404, which leaves the update half downloaded.
        var v2 = packages.BuildMain(code: TestPackages.RandomBytes(2000, 2), fillerBytes: 400_000, version: "v2");
        host.Faults.Add(DevHost.FaultRule.Status(TestPackages.RootPath + "/" + v2.Bundles[1].File, 404));
        using (var e = packages.Engine(dataDir))
        {
            PackageManager.Start();
            var package = DownloadFaultTests.Prepare(e, host, stallSeconds: 5);
            var downloader = package.CreateDownloader(10, 0)!;
            downloader.Begin();
            Assert.Equal(OperationStatus.Failed, e.Wait(downloader).Status);
            // Cleaning after the failure must spare the files of v1, still the last complete
            // version, and the v2 file that did arrive. The next run checks both.
            e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));
        }

        host.Faults.Clear();
        using (var e = packages.Engine(dataDir))
        {
            PackageManager.Start();
            var package = PackageManager.Create("DefaultPackage");
            e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
            // Setup alone brings v1 back, before any version is requested from the host.
            Assert.Equal("v1", package.ActiveVersion);
            Assert.Equal(TestPackages.RandomBytes(2000, 1), package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!.AssetAs<TextAsset>()!.Bytes);

            e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));
            var downloader = package.CreateDownloader(10, 3)!;
            // Only the file that got the 404 is left to fetch, so the other v2 bundle survived the
            // clean and the restart.
            Assert.Equal([v2.Bundles[1].File], downloader.FileNames);
            downloader.Begin();
            e.Succeeds(downloader);
            // The same location now gives the v2 bytes, although the lease opened on v1 above was
            // never released.
            Assert.Equal(TestPackages.RandomBytes(2000, 2), package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation)!.AssetAs<TextAsset>()!.Bytes);
        }
    }

    [Fact]
    public void Editor_simulation_builds_the_content_package_and_reads_it()
    {
        using var packages = new TestPackages();
        string content = Path.Combine(packages.Folder, "content");
        PackTests.WriteContent(content);
        var settings = packages.Settings();
        // The content root has to be in the settings before the engine is created, so this test
        // makes its engine directly and not through packages.Engine.
        settings[EditorSimulation.ContentRootSetting] = content;
        using var e = new TestSupport.TestEngine(settings: settings);
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        string root = EditorSimulation.Build("DefaultPackage");
        e.Succeeds(package.Setup(new EditorModeSetup(FileSource.Editor(root))));
        e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));
        // The editor source reads the built folder in place, so nothing is left to download.
        Assert.Equal(0, package.CreateDownloader(10, 3)!.TotalFileCount);
        e.Succeeds(package.OpenScene(TestPackages.SceneLocation, SceneLoadMode.Single, ScenePhysics.None, false, 0));
        Assert.NotNull(SceneObject.Find("PackedRoot"));

        var missing = PackageManager.Create("Nothing");
        // Build returns for this name without throwing; the failure shows in the setup operation,
        // which has already ended when its status is read.
        Assert.Equal(OperationStatus.Failed, missing.Setup(new EditorModeSetup(FileSource.Editor(EditorSimulation.Build("Nothing")))).Status);
    }

    [Fact]
    public void Web_mode_fetches_from_the_host_into_a_web_cache_dropped_at_destroy()
    {
        using var packages = new TestPackages();
        packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        var remote = new FixedRoot(host.MainRoot);
        e.Succeeds(package.Setup(new WebModeSetup(FileSource.WebServer(webCache: false), FileSource.WebRemote(remote, webCache: false))));
        e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));
        var downloader = package.CreateDownloader(10, 3)!;
        // BuildMain makes two bundles, and neither is present yet.
        Assert.Equal(2, downloader.TotalFileCount);
        downloader.Begin();
        e.Succeeds(downloader);
        Assert.NotNull(package.OpenAsset<TextAsset>(TestPackages.HotUpdateLocation));
        // Checked after both the download and a load, so neither of them may create the package's
        // cache folder on disk.
        Assert.False(Directory.Exists(TestPackages.CacheFolder("DefaultPackage")));
        e.Succeeds(package.Destroy());
    }

    [Fact]
    public void Wrong_source_kinds_fail_the_set_up_with_a_reason()
    {
        using var packages = new TestPackages();
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        // Each bad setup ends at once with its reason in Error, and the same package can be set up
        // again afterwards. The cases are no cache source, an editor source in the builtin slot,
        // and a builtin source with no package built for it.
        var noCache = package.Setup(new HostModeSetup());
        Assert.Contains("cache", noCache.Error);
        var wrongKind = package.Setup(new BuiltinModeSetup(FileSource.Editor("/tmp")));
        Assert.Contains("Builtin source", wrongKind.Error);
        Assert.Contains("No package", package.Setup(new BuiltinModeSetup(FileSource.Builtin())).Error);
        Assert.False(package.IsSetUp);

        // Setup does not check the remote address; a bad one shows only when the version or
        // manifest is requested.
        e.Succeeds(package.Setup(TestPackages.HostSetup("not an address")));
        Assert.Equal(OperationStatus.Failed, e.Wait(package.RequestVersion(true, 60)).Status);
        Assert.Equal(OperationStatus.Failed, e.Wait(package.UpdateManifest("v1", 60)).Status);
    }
}
