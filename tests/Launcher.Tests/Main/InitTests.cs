/*
 * Tests the package update routine of PackageUpdateManager for main, video and common packages,
 * from choosing the address to registering the finished package. A typical test builds a package
 * into the fixture's host, runs the routine for a kind and a name, then reads the manager's static
 * fields, the log lines and the host's request journal. Because the manager keeps its state in
 * static fields, a test sets a mode or state after creating the fixture and before starting the
 * routine. Other tests cover refused names, the play modes and how RemoteServices joins addresses.
 */
using Ardo;
using Ardo.Setup;
using Engine.Diagnostics;
using Engine.Platform;
using Game.Scripts.Main;
using TestSupport;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public class InitTests
{
    [Theory]
    [InlineData(Pum.DownloadType.DefaultPackage, "")]
    [InlineData(Pum.DownloadType.VideoPackage, "Chapter01Video")]
    public void An_empty_resource_host_ends_the_update_with_an_error_naming_the_kind(Pum.DownloadType type, string name)
    {
        using var f = new PackageUpdateFixture();
        AppData.ResUrl = "";
        // Preset to a finished state so the check below can show that this early exit leaves the
        // state as it was.
        Pum.downloadState = Pum.DownloadState.DownloadEnd;
        var routine = f.StartInit(type, name);
        f.Engine.Frame();
        Assert.True(routine.IsDone);
        // An empty host surfaces as the routine's own error, whereas an invalid package name is
        // only logged and leaves routine.Error null.
        Assert.Equal($"[{type}] The server address is not available. Please check the network.", routine.Error?.Message);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.Equal("", Pum.UpdateResUrl);
        // The address is checked before the package manager starts, so a failed call leaves it
        // unstarted.
        Assert.False(PackageManager.IsStarted);
    }

    [Fact]
    public void The_main_package_is_brought_up_to_date_from_its_root_and_registered()
    {
        using var f = new PackageUpdateFixture();
        f.BuildMain();
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        // The main package's root ends at the version folder; video and common roots add the
        // package name after it.
        string root = f.Server.ResourceBase + "/Quorrin/Android/development";
        Assert.Equal(root, Pum.UpdateResUrl);
        Assert.Equal("资源包", Pum.downloadName);
        Assert.Contains("设置资源: DefaultPackage " + root, f.Messages);
        Assert.Equal(["[DefaultPackage] Ardo初始化完成"], f.Logged("[DefaultPackage] Ardo"));
        Assert.Contains("资源包初始化成功！", f.Messages);
        Assert.NotNull(Pum.MainPackage);
        Assert.Same(PackageManager.Find("DefaultPackage"), Pum.MainPackage);
        Assert.Same(Pum.MainPackage, PackageManager.DefaultPackage);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        // The working fields package and packageName are cleared once the package is registered,
        // so callers must take the result from MainPackage.
        Assert.Null(Pum.package);
        Assert.Equal("", Pum.packageName);
        Assert.Contains("ReadyToDownload 更新完成 DefaultPackage", f.Messages);

        // The second update of the process finds the same package and starts the manager no more.
        var first = Pum.MainPackage;
        f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Same(first, Pum.MainPackage);
        // Still a single line after two runs, since the log holds the entries of both.
        Assert.Single(f.Logged("[DefaultPackage] Ardo"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_built_in_version_file_is_probed_by_kind_and_decides_whether_the_built_in_files_are_used(bool builtIn)
    {
        using var f = new PackageUpdateFixture();
        f.BuildVideo("Chapter01Video");
        string folder = f.BuiltinFolder("VideoPackage");
        // The probed path uses the kind for both folder and file, so Chapter01Video is looked up
        // as VideoPackage/VideoPackage.version and not under its own name.
        string probe = Path.Combine(folder, "VideoPackage.version");
        if (builtIn)
        {
            Directory.CreateDirectory(folder);
            // The text does not matter here; the file's presence alone selects the "本地存在" message.
            File.WriteAllText(probe, "anything");
        }

        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        Assert.Equal(f.Server.ResourceBase + "/Quorrin/Video/development/Chapter01Video", Pum.UpdateResUrl);
        Assert.Equal("视频包", Pum.downloadName);
        // Exactly one probe line is expected, carrying the full path, so a second probe or another
        // folder would fail the test.
        Assert.Equal([(builtIn ? "本地存在 " : "本地不存在 ") + probe + " 文件"], f.Logged("本地"));
        Assert.DoesNotContain(f.Engine.Entries, x => x.Kind is LogKind.Error or LogKind.Exception);
        // Video files carry their extension on the host and in the cache.
        Assert.Contains(f.CachedFiles("Chapter01Video"), x => x.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Same(PackageManager.Find("Chapter01Video"), PackageManager.DefaultPackage);
    }

    [Fact]
    public void A_built_in_video_package_is_read_with_its_file_extensions_and_nothing_is_downloaded()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildVideo("Chapter01Video");
        Directory.CreateDirectory(f.BuiltinFolder("Chapter01Video"));
        // Two folders are needed: the package's files go under its own name, while the version
        // file that turns on their use goes under the kind's name.
        foreach (var file in Directory.GetFiles(f.VideoFolder("Chapter01Video")))
            File.Copy(file, Path.Combine(f.BuiltinFolder("Chapter01Video"), Path.GetFileName(file)));
        Directory.CreateDirectory(f.BuiltinFolder("VideoPackage"));
        File.WriteAllText(Path.Combine(f.BuiltinFolder("VideoPackage"), "VideoPackage.version"), "anything");

        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        Assert.Contains("资源数量0", f.Messages);
        // The bundle's path on the host was never requested, which confirms the zero count in the
        // log from the server's side.
        Assert.Equal(0, f.Requests("/Quorrin/Video/development/Chapter01Video/" + manifest.Bundles[0].StoredName(true)));
        Assert.True(Pum.OnGetHasInitVideoPackage("Chapter01Video"));
    }

    [Theory]
    [InlineData(Pum.DownloadType.VideoPackage, "第一章")]
    [InlineData(Pum.DownloadType.CommonPackage, "Chapter 01")]
    public void A_package_named_in_any_script_or_with_blanks_is_brought_up_to_date(Pum.DownloadType type, string name)
    {
        using var f = new PackageUpdateFixture();
        if (type == Pum.DownloadType.VideoPackage)
            f.BuildVideo(name);
        else
            f.BuildCommon(name);
        var routine = f.RunInit(type, name);
        Assert.Null(routine.Error);
        Assert.DoesNotContain(f.Engine.Entries, x => x.Kind is LogKind.Error or LogKind.Exception);
        Assert.Contains("ReadyToDownload 更新完成 " + name, f.Messages);
        Assert.NotEmpty(f.CachedFiles(name));
        // Each kind has its own registry keyed by package name; the main package is kept in
        // MainPackage instead.
        var registry = type == Pum.DownloadType.VideoPackage ? Pum.InitVideoPackages : Pum.InitCommonPackages;
        Assert.Same(PackageManager.Find(name), registry[name]);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
    }

    /// <summary>
    /// The cases cover an empty name, a parent folder, both path separators, reserved device names
    /// with and without an extension, a trailing dot or blank, a control character, and the kind
    /// None with no name. Each must be refused before a request is sent or a folder is made.
    /// </summary>
    [Theory]
    [InlineData(Pum.DownloadType.VideoPackage, "")]
    [InlineData(Pum.DownloadType.VideoPackage, "..")]
    [InlineData(Pum.DownloadType.CommonPackage, "../../evil")]
    [InlineData(Pum.DownloadType.CommonPackage, "a\\b")]
    [InlineData(Pum.DownloadType.VideoPackage, "CON")]
    [InlineData(Pum.DownloadType.VideoPackage, "nul.mp4")]
    [InlineData(Pum.DownloadType.CommonPackage, "Chapter.")]
    [InlineData(Pum.DownloadType.CommonPackage, "Chapter ")]
    [InlineData(Pum.DownloadType.CommonPackage, "bell\a")]
    [InlineData(Pum.DownloadType.None, "")]
    public void A_name_no_folder_can_have_ends_the_update_with_an_error_naming_it(Pum.DownloadType type, string name)
    {
        using var f = new PackageUpdateFixture();
        // Taken after the fixture has set up its own folders, so the comparison at the end sees
        // only what the update adds.
        var before = Directory.GetFileSystemEntries(f.Engine.DataDir, "*", SearchOption.AllDirectories);
        var routine = f.RunInit(type, name);
        // The routine itself ends normally; the refusal shows as one logged error and the
        // PreparationFail state.
        Assert.Null(routine.Error);
        var error = Assert.Single(f.Engine.Entries, x => x.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal($"资源包初始化失败：[{type}] '{name}' is not a valid package name.", error.Message);
        Assert.Equal(Pum.DownloadState.PreparationFail, Pum.downloadState);
        Assert.Null(PackageManager.Find(name));
        Assert.Null(Pum.package);
        // No request reached the host, so the name was refused before any address was built from
        // it and used.
        Assert.Equal(0, f.Server.Journal.Count);
        Assert.Equal(before, Directory.GetFileSystemEntries(f.Engine.DataDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_common_package_comes_from_the_development_folder_and_becomes_the_default_package()
    {
        using var f = new PackageUpdateFixture();
        f.BuildCommon("CommonUi");
        f.RunInit(Pum.DownloadType.CommonPackage, "CommonUi");
        // Common packages have no platform folder in their root: Common/development/CommonUi,
        // against Android/development for the main package.
        Assert.Equal(f.Server.ResourceBase + "/Quorrin/Common/development/CommonUi", Pum.UpdateResUrl);
        Assert.Equal("子资源包", Pum.downloadName);
        Assert.Equal(["本地不存在 " + Path.Combine(f.BuiltinFolder("CommonPackage"), "CommonPackage.version") + " 文件"], f.Logged("本地"));
        // Unlike video files, the cached files of a common package do not keep their extension.
        Assert.DoesNotContain(f.CachedFiles("CommonUi"), x => x.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Same(PackageManager.Find("CommonUi"), PackageManager.DefaultPackage);
        Assert.True(Pum.InitCommonPackages.ContainsKey("CommonUi"));
    }

    [Fact]
    public void Built_in_only_mode_set_from_outside_ends_after_the_manifest_step_without_registering()
    {
        using var f = new PackageUpdateFixture();
        f.BuildMain(dir: f.BuiltinFolder("DefaultPackage"));
        // Set after the fixture is created and before the run; on this platform the routine keeps
        // the given mode.
        Pum.mPlayMode = PackagePlayMode.BuiltinOnly;
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        Assert.Contains("资源包初始化成功！", f.Messages);
        Assert.Contains("资源清单Succeed", f.Messages);
        // This mode stops short of registration, so the package stays in the working fields and
        // the state remains Preparation; code that waits for DownloadEnd or MainPackage would not
        // see this run finish.
        Assert.Null(Pum.MainPackage);
        Assert.Equal("DefaultPackage", Pum.packageName);
        Assert.NotNull(Pum.package);
        Assert.Equal(Pum.DownloadState.Preparation, Pum.downloadState);
        Assert.Equal(0, f.Server.Journal.Count);
    }

    [Fact]
    public void In_the_editor_the_package_is_built_from_the_content_folder_and_registered()
    {
        using var folder = new TempFolder("pkg-content-");
        string content = folder.FullPath;
        // The content root holds one folder per package under "packages", with a package.json that
        // lists the bundles and the source file of each asset.
        string package = Path.Combine(content, "packages", "DefaultPackage");
        Directory.CreateDirectory(package);
        File.WriteAllBytes(Path.Combine(package, "code.bin"), PackageUpdateFixture.Bytes(100, 3));
        File.WriteAllText(Path.Combine(package, "package.json"),
            """{"kind":"main","bundles":[{"name":"code","assets":[{"location":"Assets/Code","file":"code.bin"}]}]}""");
        using var f = new PackageUpdateFixture(new DeviceProfile { Platform = RuntimePlatform.WindowsEditor },
            new() { ["ArdoContentRoot"] = content });
        // A deliberately different mode, so the check after the run shows that the editor platform
        // replaces it with EditorSimulation.
        Pum.mPlayMode = PackagePlayMode.Web;
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        Assert.Equal(PackagePlayMode.EditorSimulation, Pum.mPlayMode);
        Assert.NotNull(Pum.MainPackage);
        Assert.Equal(PackagePlayMode.EditorSimulation, Pum.MainPackage!.Mode);
        Assert.Contains("清理缓存完成", f.Messages);
        // The package is made from local files alone, with no request to the host.
        Assert.Equal(0, f.Server.Journal.Count);
    }

    [Fact]
    public void On_the_web_player_the_update_runs_in_web_mode_against_the_resource_host()
    {
        using var f = new PackageUpdateFixture(new DeviceProfile { Platform = RuntimePlatform.WebPlayer });
        f.BuildCommon("CommonUi");
        var routine = f.RunInit(Pum.DownloadType.CommonPackage, "CommonUi");
        Assert.Null(routine.Error);
        Assert.Equal(PackagePlayMode.Web, Pum.mPlayMode);
        Assert.Equal(PackagePlayMode.Web, Pum.InitCommonPackages["CommonUi"].Mode);
        Assert.Contains("ReadyToDownload 更新完成 CommonUi", f.Messages);
        // No probe line at all: in web mode the built-in version file is not looked for.
        Assert.Empty(f.Logged("本地"));
    }

    [Fact]
    public void Remote_services_answer_the_root_a_slash_and_the_file_name_for_both_addresses()
    {
        var remote = new RemoteServices("http://h/r", "http://h/r");
        // The name is appended as it is, so the blank is not escaped.
        Assert.Equal("http://h/r/a b.bundle", remote.MainUrl("a b.bundle"));
        Assert.Equal("http://h/r/a b.bundle", remote.FallbackUrl("a b.bundle"));
        // Slashes are not merged: the root's own slash, the joining one and the name's leading one
        // give three.
        Assert.Equal("http://h/r///x", new RemoteServices("http://h/r/", "y").MainUrl("/x"));
        Assert.Equal("y/x", new RemoteServices("http://h/r/", "y").FallbackUrl("x"));
    }
}
