using Ardo;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public class VersionManifestTests
{
    private const string VersionPath = "/Quorrin/Android/development/DefaultPackage.version";

    [Fact]
    public void The_requests_wait_half_a_second_of_real_time_each_and_show_the_manifest_progress()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildMain();
        var text = new SceneObject("text", f.CanvasObject).AddComponent<Label>();
        var slider = new SceneObject("slider", f.CanvasObject).AddComponent<Slider>();
        slider.Value = 0.5f;
        var shown = new List<(string, float)>();
        slider.OnValueChanged.AddListener(v => shown.Add((text.Text, v)));
        Pum.OnSetSlider(text, slider);

        // Each step's first move yields half a second of real time, and its request comes only after it.
        foreach (var step in new[] { "UpdatePackageVersion", "UpdatePackageManifest" })
        {
            var steps = (System.Collections.IEnumerator)PackageUpdateFixture.Invoke(step)!;
            Assert.True(steps.MoveNext());
            Assert.Equal(0.5, Assert.IsType<WaitRealSeconds>(steps.Current).Seconds);
        }

        // Scaled time stands still: only real-time waits can let the update go on.
        f.Engine.Host.World.TimeScale = 0;
        var routine = f.StartInit(Pum.DownloadType.DefaultPackage);
        f.Engine.RunUntil(() => f.Requests(VersionPath) > 0);
        Assert.True(f.Engine.Clock.Now >= 0.5, $"the version request reached the host at {f.Engine.Clock.Now} s");
        f.Engine.RunUntil(() => routine.IsDone);

        Assert.Null(routine.Error);
        Assert.Equal(1, f.Requests(VersionPath));
        Assert.Equal(manifest.Version, Pum.packageVersion);
        Assert.Contains("版本号" + manifest.Version, f.Messages);
        Assert.Contains("资源清单Succeed", f.Messages);
        Assert.Equal(("正在获取资源清单...", 0f), shown[0]);
        Assert.Equal(("获取资源清单成功...", 1f), shown[1]);
        Assert.Equal(("开始下载资源包资源...", 0f), shown[2]);
        Assert.Equal(("正在下载资源包资源...100.00%", 1f), shown[^1]);
        Assert.All(shown.Skip(3), s => Assert.Matches(@"^正在下载资源包资源\.\.\.\d+\.\d\d%$", s.Item1));
        Assert.Equal("资源包下载资源成功", text.Text);
    }

    [Fact]
    public void A_malformed_version_file_at_the_first_update_fails_both_steps_and_the_missing_downloader_ends_the_update()
    {
        using var f = new PackageUpdateFixture();
        f.BuildMain();
        File.WriteAllText(Path.Combine(f.MainFolder, "DefaultPackage.version"), "../../secret version");
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);

        Assert.Contains("正在获取版本信息失败", f.Messages);
        Assert.Contains("正在获取资源清单失败", f.Messages);
        var errors = f.Engine.Entries.Where(x => x.Kind == LogKind.Error).Select(x => x.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("更新失败", errors[0]);
        Assert.Contains("no plain version", errors[0]);
        Assert.StartsWith("更新失败", errors[1]);
        Assert.Equal("资源包为空", errors[2]);
        Assert.Equal("", Pum.packageVersion);
        Assert.Equal(Pum.DownloadState.PreparationFail, Pum.downloadState);
        Assert.NotNull(routine.Error);
        Assert.Null(Pum.MainPackage);
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("设置包体", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_restart_bad_answers_of_the_host_leave_the_cached_package_in_use_and_intact()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildMain();
        f.RunInit(Pum.DownloadType.DefaultPackage);
        var cached = f.CachedFiles("DefaultPackage");
        Assert.Contains(cached, x => x.Contains(manifest.Bundles[0].File, StringComparison.Ordinal));

        // A malformed version file.
        PackageUpdateFixture.Restart();
        File.WriteAllText(Path.Combine(f.MainFolder, "DefaultPackage.version"), "{\"version\": 2}");
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        Assert.Contains("正在获取版本信息失败", f.Messages);
        Assert.Contains("资源数量0", f.Messages);
        Assert.Equal(manifest.Version, Pum.MainPackage?.ActiveVersion);
        Assert.Equal(cached, f.CachedFiles("DefaultPackage"));

        // A newer version whose manifest does not verify.
        PackageUpdateFixture.Restart();
        File.WriteAllText(Path.Combine(f.MainFolder, "DefaultPackage.version"), "v2");
        File.WriteAllText(Path.Combine(f.MainFolder, "DefaultPackage_v2.manifest"), "{\"format\":1,\"package\":\"DefaultPackage\"}");
        int errorsBefore = f.Engine.Entries.Count(x => x.Kind == LogKind.Error);
        (routine, var states) = f.RunInitWatchingState(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        // The failed manifest step shows until the cached package is registered.
        Assert.Equal([Pum.DownloadState.Preparation, Pum.DownloadState.PreparationFail, Pum.DownloadState.DownloadEnd], states);
        Assert.Equal("v2", Pum.packageVersion);
        Assert.Contains("正在获取资源清单失败", f.Messages);
        Assert.Equal(errorsBefore + 1, f.Engine.Entries.Count(x => x.Kind == LogKind.Error));
        Assert.Equal(manifest.Version, Pum.MainPackage?.ActiveVersion);
        Assert.Equal(cached, f.CachedFiles("DefaultPackage"));

        // The host is down.
        PackageUpdateFixture.Restart();
        AppData.ResUrl = Loopback.ClosedAddress();
        routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Null(routine.Error);
        Assert.Equal(2, f.Logged("正在获取版本信息失败").Count);
        Assert.Equal(3, f.Logged("正在获取资源清单失败").Count);
        Assert.Equal(manifest.Version, Pum.MainPackage?.ActiveVersion);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.Equal(cached, f.CachedFiles("DefaultPackage"));
    }

    [Fact]
    public void A_failed_version_request_shows_as_a_failed_preparation_while_the_update_goes_on()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildMain();
        f.RunInit(Pum.DownloadType.DefaultPackage);
        f.Server.Faults.Add(FaultRule.Status(VersionPath, 500));

        var (routine, states) = f.RunInitWatchingState(Pum.DownloadType.DefaultPackage);

        Assert.Null(routine.Error);
        Assert.Contains("正在获取版本信息失败", f.Messages);
        Assert.Contains("资源清单Succeed", f.Messages);
        Assert.Equal(manifest.Version, Pum.MainPackage?.ActiveVersion);
        Assert.Equal([Pum.DownloadState.Preparation, Pum.DownloadState.PreparationFail, Pum.DownloadState.DownloadEnd], states);
    }

    [Fact]
    public void A_failed_version_request_in_a_later_update_asks_the_manifest_of_the_version_before()
    {
        using var f = new PackageUpdateFixture();
        var first = f.BuildMain();
        f.RunInit(Pum.DownloadType.DefaultPackage);
        f.BuildCommon("CommonUi");
        f.Server.Faults.Add(FaultRule.Status("/Quorrin/Common/development/CommonUi/CommonUi.version", 500));
        var routine = f.RunInit(Pum.DownloadType.CommonPackage, "CommonUi");

        // The common package has no manifest of the main package's version, and none in force to download.
        Assert.Equal(first.Version, Pum.packageVersion);
        Assert.Equal(1, f.Requests($"/Quorrin/Common/development/CommonUi/CommonUi_{first.Version}.manifest"));
        Assert.Contains("正在获取资源清单失败", f.Messages);
        Assert.Single(f.Logged("子资源包为空", LogKind.Error));
        Assert.NotNull(routine.Error);
        Assert.Equal(Pum.DownloadState.PreparationFail, Pum.downloadState);
    }

}
