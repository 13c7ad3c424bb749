using Ardo;
using Ardo.Setup;
using DevHost;
using Engine.Core;
using Game.Scripts.Main;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public class RegistryTests
{
    [Fact]
    public void Successful_video_updates_mark_register_and_switch_after_unloading_the_current_video_package()
    {
        using var f = new PackageUpdateFixture();
        f.BuildVideo("Chapter01Video", seed: 1);
        f.BuildVideo("Chapter02Video", seed: 2);

        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        var first = PackageManager.Get("Chapter01Video");
        Assert.Equal(1, Prefs.GetInt("Chapter01Video"));
        Assert.Same(first, Pum.InitVideoPackages["Chapter01Video"]);
        Assert.Same(first, Pum.VideoPackage);
        Assert.True(Pum.OnGetHasInitVideoPackage("Chapter01Video"));
        Assert.False(Pum.OnGetHasInitVideoPackage("Chapter02Video"));

        first.OpenAsset<Engine.Resources.TextAsset>("Assets/Video/Chapter01Video")!.Release();
        Assert.Equal(1, first.LoadedAssetCount);
        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter02Video");
        var second = PackageManager.Get("Chapter02Video");
        Assert.Equal(0, first.LoadedAssetCount);
        Assert.Same(second, Pum.VideoPackage);

        // Updated again with nothing to download: an existing mark keeps its value, the current package is still unloaded.
        Prefs.SetInt("Chapter02Video", 7);
        second.OpenAsset<Engine.Resources.TextAsset>("Assets/Video/Chapter02Video")!.Release();
        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter02Video");
        Assert.Contains("没有资源可以更新===========0", f.Messages);
        Assert.Equal(7, Prefs.GetInt("Chapter02Video"));
        Assert.Equal(0, second.LoadedAssetCount);
        Assert.Same(second, Pum.VideoPackage);
        Assert.Equal(2, Pum.InitVideoPackages.Count);
        Assert.Null(Pum.package);
        Assert.Equal("", Pum.packageName);

        // After a restart the registry is empty again; the marks stay.
        PackageUpdateFixture.Restart();
        Assert.False(Pum.OnGetHasInitVideoPackage("Chapter01Video"));
        Assert.True(Prefs.HasKey("Chapter01Video"));
    }

    [Fact]
    public void A_failed_video_download_registers_nothing_while_a_failed_common_download_is_registered()
    {
        using var f = new PackageUpdateFixture();
        var video = f.BuildVideo("Chapter01Video");
        f.Server.Faults.Add(FaultRule.Status("/Quorrin/Video/development/Chapter01Video/" + video.Bundles[0].StoredName(true), 503));
        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        Assert.Contains("ReadyToDownload 更新失败 Chapter01Video", f.Messages);
        Assert.Contains("清理缓存完成", f.Messages);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.False(Prefs.HasKey("Chapter01Video"));
        Assert.False(Pum.OnGetHasInitVideoPackage("Chapter01Video"));
        Assert.Null(Pum.VideoPackage);

        var common = f.BuildCommon("CommonUi");
        f.Server.Faults.Add(FaultRule.Status("/Quorrin/Common/development/CommonUi/" + common.Bundles[0].File, 503));
        f.RunInit(Pum.DownloadType.CommonPackage, "CommonUi");
        Assert.Contains("ReadyToDownload 更新失败 CommonUi", f.Messages);
        Assert.Same(PackageManager.Get("CommonUi"), Pum.InitCommonPackages["CommonUi"]);

        // The fault is gone: the same video package now registers.
        f.Server.Faults.Clear();
        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        Assert.True(Pum.OnGetHasInitVideoPackage("Chapter01Video"));
    }

    [Fact]
    public void Registration_of_no_kind_registers_nothing_but_cleans_the_cache_and_ends_the_update()
    {
        using var f = new PackageUpdateFixture();
        PackageManager.Start();
        Pum.package = PackageManager.Create("Loose");
        Pum.package.Setup(new HostModeSetup { Cache = FileSource.Cache(new RemoteServices("http://127.0.0.1:9", "http://127.0.0.1:9")) });
        Pum.packageName = "Loose";
        Pum.downloadType = Pum.DownloadType.None;
        f.RunPrivate("SetPackageByName", true);
        Assert.Equal(["设置包体：Loose", "清理缓存完成"], f.Messages.Where(m => m.StartsWith("设置包体", StringComparison.Ordinal) || m == "清理缓存完成"));
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.Null(Pum.package);
        Assert.Equal("", Pum.packageName);
        Assert.Null(Pum.MainPackage);
        Assert.Empty(Pum.InitCommonPackages);
        Assert.Empty(Pum.InitVideoPackages);
    }

    [Fact]
    public void Unloading_and_destroying_by_name_leave_the_registries_as_they_are()
    {
        using var f = new PackageUpdateFixture();
        f.BuildVideo("Chapter01Video");
        f.RunInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        var video = Pum.VideoPackage!;

        // A name that was never registered still unloads the current video package, which stays current.
        video.OpenAsset<Engine.Resources.TextAsset>("Assets/Video/Chapter01Video")!.Release();
        var routine = f.Engine.Host.World.Routines.StartDetached(Pum.OnTryGetVideoPackage("Unknown"));
        f.Engine.RunUntil(() => routine.IsDone);
        Assert.Equal(0, video.LoadedAssetCount);
        Assert.Same(video, Pum.VideoPackage);

        int entries = f.Engine.Entries.Count;
        Assert.True(f.Engine.Host.World.Routines.StartDetached(Pum.ForceUnloadAllAssets("Unknown")).IsDone);
        Assert.Equal(entries, f.Engine.Entries.Count);

        routine = f.Engine.Host.World.Routines.StartDetached(Pum.ForceUnloadAllAssets("Chapter01Video"));
        f.Engine.RunUntil(() => routine.IsDone);
        Assert.False(video.IsSetUp);
        Assert.Same(video, PackageManager.Find("Chapter01Video"));
        Assert.Same(video, Pum.InitVideoPackages["Chapter01Video"]);
        Assert.Same(video, Pum.VideoPackage);
        Pum.StartForceUnloadAllAssets();
    }
    [Fact]
    public void The_sample_video_and_common_packages_update_after_the_hand_over()
    {
        using var f = new PackageUpdateFixture();
        f.BuildFromContent("Video_Sample");
        f.BuildFromContent("Common_Sample");
        Pum.hotUpdate = false;
        var text = new SceneObject("text", f.CanvasObject).AddComponent<Engine.UI.Label>();
        var fill = new SceneObject("fill", f.CanvasObject).AddComponent<Engine.UI.Image>();
        Pum.OnSetSlider(text, fill);

        f.RunInit(Pum.DownloadType.VideoPackage, "Video_Sample");
        Assert.Equal("视频包下载资源成功", text.Text);
        Assert.Equal(1f, fill.FillAmount);
        var clip = Pum.VideoPackage!.OpenAsset<Engine.Resources.TextAsset>("Assets/Game/Video/Sample/intro")!;
        Assert.Equal([0x66, 0x74, 0x79, 0x70], ((Engine.Resources.TextAsset)clip.Asset!).Bytes.Skip(4).Take(4));
        clip.Release();

        f.RunInit(Pum.DownloadType.CommonPackage, "Common_Sample");
        Assert.Equal("子资源包下载资源成功", text.Text);
        Assert.True(Pum.InitCommonPackages.ContainsKey("Common_Sample"));
        Assert.DoesNotContain(f.Engine.Entries, x => x.Kind != Engine.Diagnostics.LogKind.Log);
    }
}
