/*
 * Runs the packer on a small content tree written to a temporary folder and checks both its output
 * and its refusals. One test packs, serves the output folder over a loopback host and has a test
 * engine update and open the main and the video package from it. The other expects exceptions,
 * first from option parsing and then from the packing run. Both get their content from
 * WriteContent, whose names, kinds and bytes the assertions repeat, so a change there must be
 * matched in the tests.
 */
using Ardo.Building;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Setup;
using Engine.Core;
using Engine.Resources;
using Pack;
using TestSupport;

namespace Ardo.Tests.Building;

/// <summary>The packing tool's output, served by the development host, updates a device from scratch.</summary>
public class PackTests
{
    [Fact]
    public void Packed_layout_serves_a_host_update_and_the_key_is_made_once()
    {
        using var packages = new TestPackages();
        string content = Path.Combine(packages.Folder, "content");
        WriteContent(content);
        string keys = Path.Combine(packages.Folder, "keys");
        string outDir = Path.Combine(packages.Folder, "out");
        string streaming = Path.Combine(packages.Folder, "streaming");
        // No --platforms option is passed, so the four platform folders checked below come from
        // the packer's default.
        var options = PackOptions.Parse(["--out", outDir, "--content", content, "--keys", keys, "--builtin", streaming, "--no-build", "--quiet"], packages.Folder);

        var results = new Packer(options, TextWriter.Null).Run();
        string publicPem = File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile));
        // A second run over the same folders must leave the public key file's text as it was. The
        // manifests used below are still those of the first run, while the host serves what is on
        // disk after the second, so both runs have to agree on bundle file names.
        new Packer(options, TextWriter.Null).Run();
        Assert.Equal(publicPem, File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile)));

        var main = results.Single(r => r.Package.Name == "DefaultPackage").Manifest;
        foreach (var platform in new[] { "Mac", "PC", "iOS", "Android" })
            Assert.True(File.Exists(Path.Combine(outDir, "Quorrin", platform, "development", "DefaultPackage.version")), platform);
        var video = results.Single(r => r.Package.Name == "Video_Demo").Manifest;
        Assert.True(File.Exists(Path.Combine(outDir, "Quorrin", "Video", "development", "Video_Demo", video.Bundles[0].StoredName(true))));
        Assert.True(File.Exists(Path.Combine(outDir, "Quorrin", "Common", "development", "Common_Demo", "Common_Demo.version")));
        Assert.Equal("notes", File.ReadAllText(Path.Combine(outDir, "Quorrin", "HotUpdateLog.txt")));
        Assert.True(File.Exists(Path.Combine(outDir, "Quorrin", "BrandStore.txt")));
        Assert.True(File.Exists(Path.Combine(streaming, "ardo", "DefaultPackage", "DefaultPackage.version")));

        using var host = new LoopbackHost(outDir);
        // The engine's trusted key setting names the public key file the packer wrote, so packing
        // has to come first. Disposal runs in reverse order: the engine, then the host, then the
        // folder both work from.
        using var e = new TestEngine(settings: new Dictionary<string, string> { [TrustedKey.FileSettingName] = Path.Combine(keys, DevKeys.PublicFile) });
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        // The expected file count is the manifest's full bundle count, as nothing has been
        // downloaded before.
        HostUpdateTests.Update(e, package, host, expectFiles: main.Bundles.Count);
        byte[] mscorlib = package.OpenAsset<TextAsset>("Assets/Game/Resources_moved/HotUpdateDlls/mscorlib")!.AssetAs<TextAsset>()!.Bytes;
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentPackage.RuntimeFolder, "mscorlib.dll")), mscorlib);
        e.Succeeds(package.OpenScene("Assets/Game/Scenes/Launch", SceneLoadMode.Single, ScenePhysics.None, false, 0));
        Assert.NotNull(SceneObject.Find("PackedRoot"));

        var videoPackage = PackageManager.Create("Video_Demo");
        var cache = FileSource.Cache(new FixedRoot(host.Server.ResourceBase + "/Quorrin/Video/development/Video_Demo"));
        // Set before Setup receives the cache; the download name and the cached path checked below
        // both end in .mp4.
        cache.SetOption(FileSourceOption.AppendFileExtension, true);
        e.Succeeds(videoPackage.Setup(new HostModeSetup { Cache = cache }));
        // The inner request runs first, because its result supplies the version whose manifest is
        // then loaded.
        e.Succeeds(videoPackage.UpdateManifest(e.Succeeds(videoPackage.RequestVersion(true, 60)).Version, 60));
        var downloader = videoPackage.CreateDownloader(10, 3)!;
        Assert.Equal([video.Bundles[0].File + ".mp4"], downloader.FileNames);
        downloader.Begin();
        e.Succeeds(downloader);
        string clip = videoPackage.AssetFilePath("Assets/V/clip")!;
        Assert.EndsWith(".mp4", clip);
        // The same arguments as in WriteContent give the same bytes, so the two calls must change
        // together.
        Assert.Equal(TestPackages.RandomBytes(1000, 3), File.ReadAllBytes(clip));
        // A location the package does not contain gives null, not an exception.
        Assert.Null(package.AssetFilePath("Assets/Game/Nothing"));
    }

    [Fact]
    public void Bad_options_and_a_second_main_package_are_refused()
    {
        // Three refusals: no options at all, a platform name that is not accepted, and a resource
        // version containing a path step upwards.
        Assert.Throws<ArgumentException>(() => PackOptions.Parse([], "/"));
        Assert.Throws<ArgumentException>(() => PackOptions.Parse(["--out", "x", "--platforms", "Linux"], "/"));
        Assert.Throws<ArgumentException>(() => PackOptions.Parse(["--out", "x", "--res-version", "../up"], "/"));

        using var folder = new TempFolder("pack-test-");
        string content = folder.Combine("content");
        WriteContent(content);
        Directory.CreateDirectory(Path.Combine(content, "packages", "Other"));
        // WriteContent has already declared DefaultPackage as main, so this makes two. The options
        // themselves parse, and the refusal comes only from Run.
        File.WriteAllText(Path.Combine(content, "packages", "Other", "package.json"), """{"kind":"main","bundles":[]}""");
        var options = PackOptions.Parse(["--out", folder.Combine("out"), "--content", content, "--keys", folder.Combine("k"), "--quiet"], "/");
        Assert.Throws<InvalidOperationException>(() => new Packer(options, TextWriter.Null).Run());
    }

    internal static void WriteContent(string content)
    {
        string main = Path.Combine(content, "packages", "DefaultPackage");
        // Also creates the content folder itself, which the text files written at the end rely on.
        Directory.CreateDirectory(main);
        // The first asset takes its bytes from a runtime library and needs no file here; the scene
        // names Launch.json, written next.
        File.WriteAllText(Path.Combine(main, "package.json"), """
            {"kind":"main","bundles":[
              {"name":"aot","assets":[{"location":"Assets/Game/Resources_moved/HotUpdateDlls/mscorlib","runtime":"mscorlib.dll"}]},
              {"name":"scenes","assets":[{"location":"Assets/Game/Scenes/Launch","kind":"scene","file":"Launch.json"}]}]}
            """);
        File.WriteAllText(Path.Combine(main, "Launch.json"), """{"name":"Launch","objects":[{"name":"PackedRoot"}]}""");
        string video = Path.Combine(content, "packages", "Video_Demo");
        Directory.CreateDirectory(video);
        // The ext value is what the first test looks for at the end of the stored, downloaded and
        // cached names.
        File.WriteAllText(Path.Combine(video, "package.json"), """{"kind":"video","bundles":[{"name":"clip","ext":".mp4","assets":[{"location":"Assets/V/clip","file":"clip.mp4"}]}]}""");
        File.WriteAllBytes(Path.Combine(video, "clip.mp4"), TestPackages.RandomBytes(1000, 3));
        string common = Path.Combine(content, "packages", "Common_Demo");
        Directory.CreateDirectory(common);
        File.WriteAllText(Path.Combine(common, "package.json"), """{"kind":"common","bundles":[{"name":"c","assets":[{"location":"Assets/C/a","file":"a.txt"}]}]}""");
        File.WriteAllText(Path.Combine(common, "a.txt"), "common");
        File.WriteAllText(Path.Combine(content, "HotUpdateLog.txt"), "notes");
        File.WriteAllText(Path.Combine(content, "BrandStore.txt"), """{"Default":"http://127.0.0.1/"}""");
    }
}
