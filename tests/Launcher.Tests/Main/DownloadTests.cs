/*
 * Tests the download part of a package update, from the space check to registration of the
 * package. Each test creates a PackageUpdateFixture first, which supplies the engine, server,
 * canvas and log. Some then build a package and run the update routine with RunInit or StartInit,
 * while others invoke a single download callback with a hand-made report. Outcomes are read from
 * PackageUpdateManager's static state, the log, the dialog on the canvas and the cached files, so
 * exact log texts and their order are part of what is tested.
 */
using System.Numerics;
using Ardo;
using Ardo.Download;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;
using Game.Scripts.Main;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public class DownloadTests
{
    private static Vector2 Centre(SceneObject o) => UiLayout.GetScreenRect(o)!.Value.Center;

    [Fact]
    public void A_download_reports_each_file_and_its_result_and_a_second_update_finds_nothing_to_download()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildMain();
        f.RunInit(Pum.DownloadType.DefaultPackage);
        // The expected size comes from the manifest just built, so the test holds whatever the
        // bundles weigh.
        long total = manifest.Bundles.Sum(b => b.Size);
        Assert.Equal(total, Pum.TotalDownloadBytes);
        Assert.Equal(1f, Pum.downloading);
        Assert.Contains("资源数量2", f.Messages);
        Assert.Single(f.Logged("热更需要空间:"));
        Assert.Single(f.Logged("StartDownload"));
        foreach (var b in manifest.Bundles)
            Assert.Contains($"开始下载{b.File}文件大小{b.Size}", f.Messages);
        Assert.Contains("下载结果True", f.Messages);
        // Some progress line must report the full size as downloaded; the ratio at its front is
        // left out of the comparison.
        Assert.Contains(f.Logged("正在下载"), m => m.EndsWith($"下载总大小：{total}已下载大小：{total}", StringComparison.Ordinal));
        // Filtering the log to these three kinds of message checks their order and number at once:
        // register the package, clear the cache, then report it ready.
        Assert.Equal(["设置包体：DefaultPackage", "清理缓存完成", "ReadyToDownload 更新完成 DefaultPackage"],
            f.Messages.Where(m => m.StartsWith("设置包体", StringComparison.Ordinal) || m == "清理缓存完成" || m.StartsWith("ReadyToDownload", StringComparison.Ordinal)));

        // An arbitrary marker. With nothing to download the update must not write the total, so
        // the number has to survive the second run.
        Pum.TotalDownloadBytes = 12345;
        // The log keeps growing across both runs, so this count separates the second run's
        // messages from the first's.
        int before = f.Engine.Entries.Count;
        f.RunInit(Pum.DownloadType.DefaultPackage);
        var second = f.Engine.Entries.Skip(before).Select(x => x.Message).ToList();
        Assert.Contains("资源数量0", second);
        Assert.Equal("没有资源可以更新===========0", second.Last(m => m.StartsWith("没有资源", StringComparison.Ordinal)));
        Assert.True(second.IndexOf("清理缓存完成") < second.IndexOf("没有资源可以更新===========0"));
        Assert.DoesNotContain(second, m => m == "StartDownload" || m.StartsWith("热更需要空间", StringComparison.Ordinal) || m.StartsWith("ReadyToDownload", StringComparison.Ordinal));
        Assert.Equal(12345, Pum.TotalDownloadBytes);
        Assert.NotNull(Pum.MainPackage);
        // Neither run needed to ask the user anything, so no dialog was put on the canvas.
        Assert.Empty(f.CanvasObject.Children);
    }

    /// <summary>
    /// 104,857,600 bytes need 115,343,360, which is exactly 110 MiB: 110 free is refused because
    /// equal is not enough, and 111 fits. 123,456,789 shows the rounding: an exact tenth more would
    /// be about 135,802,468, but single precision yields 135,802,480. That lies between 129 and 130
    /// MiB. Changing the arithmetic to double or integer would alter the logged need.
    /// </summary>
    [Theory]
    [InlineData(104_857_600L, 110, false, 115_343_360L)]
    [InlineData(104_857_600L, 111, true, 115_343_360L)]
    [InlineData(123_456_789L, 129, false, 135_802_480L)]
    [InlineData(123_456_789L, 130, true, 135_802_480L)]
    public void The_space_test_needs_a_tenth_more_in_single_precision_and_strictly_more_free(long total, int freeMiB, bool fits, long need)
    {
        using var f = new PackageUpdateFixture(new DeviceProfile { FreeMiB = freeMiB });
        Assert.Equal(fits, Pum.HasAvailableSpace(total));
        Assert.Equal([$"热更需要空间:{need} bytes  剩余空间:{(long)freeMiB * 1048576} bytes"], f.Logged("热更需要空间"));
    }

    [Fact]
    public void Progress_reports_set_the_ratio_and_the_text_only_while_the_launcher_updates()
    {
        using var f = new PackageUpdateFixture();
        Pum.downloadName = "资源包";
        var text = new SceneObject("text", f.CanvasObject).AddComponent<Label>();
        var slider = new SceneObject("slider", f.CanvasObject).AddComponent<Slider>();
        Pum.OnSetSlider(text, slider);

        // The report gives 2 files with 0 done and 3 bytes with 1 done. The ratio is taken from
        // the bytes, 1/3, and not from the 0.3 that the report carries.
        PackageUpdateFixture.Invoke("OnDownloadProgressUpdateFunction", new DownloadProgressReport("DefaultPackage", 0.3f, 2, 0, 3, 1));
        Assert.Equal(1f / 3f, Pum.downloading);
        Assert.Equal("正在下载资源包资源...33.33%", text.Text);
        Assert.Equal(1f / 3f, slider.Value);
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, "正在下载{0}文件总数：2已下载文件：0下载总大小：3已下载大小：1", 1f / 3f)], f.Logged("正在下载"));

        // A total of 0 bytes gives no ratio, so the report is dropped whole: the last ratio stays
        // and nothing is logged.
        int logged = f.Engine.Entries.Count;
        PackageUpdateFixture.Invoke("OnDownloadProgressUpdateFunction", new DownloadProgressReport("DefaultPackage", 0, 2, 0, 0, 0));
        Assert.Equal(1f / 3f, Pum.downloading);
        Assert.Equal(logged, f.Engine.Entries.Count);

        // After the hand-over: the ratio and the log, nothing on the widgets.
        Pum.hotUpdate = false;
        var fill = new SceneObject("fill", f.CanvasObject).AddComponent<Image>();
        fill.FillAmount = 0.25f;
        // The fill image takes the slider's place as the widget that receives values; the slider
        // keeps its 1/3 to the end of the test.
        Pum.OnSetSlider(text, fill);
        PackageUpdateFixture.Invoke("OnDownloadProgressUpdateFunction", new DownloadProgressReport("DefaultPackage", 0.5f, 2, 1, 4, 2));
        Assert.Equal(0.5f, Pum.downloading);
        Assert.Equal("正在下载资源包资源...33.33%", text.Text);
        Assert.Equal(0.25f, fill.FillAmount);
        // Two lines in all, one from the first report and one from this one, since the zero-size
        // report added none.
        Assert.Equal(2, f.Logged("正在下载").Count);

        // Start and finish texts go to the text, their values to the fill; destroyed widgets are skipped.
        PackageUpdateFixture.Invoke("OnDownloadOverFunction", new DownloadFinishedReport("DefaultPackage", false));
        Assert.Equal("资源包下载资源失败", text.Text);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(1f / 3f, slider.Value);
        Assert.Contains("下载结果False", f.Messages);
        EngineObject.Destroy(text.Owner);
        // Steps a frame so that the destruction has taken effect before the next callback meets
        // the dead label. That callback must still log its result.
        f.Engine.Frame();
        PackageUpdateFixture.Invoke("OnDownloadOverFunction", new DownloadFinishedReport("DefaultPackage", true));
        Assert.Equal(2, f.Logged("下载结果").Count);
    }

    [Fact]
    public void A_file_that_fails_for_good_ends_the_download_unsuccessfully_and_the_main_package_is_still_registered()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildMain();
        var broken = manifest.Bundles[1];
        // The rule covers one bundle's path only, so the other bundle can still be downloaded.
        f.Server.Faults.Add(FaultRule.Status("/Quorrin/Android/development/" + broken.File, 404));
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        // The failure shows up in the log and the state, not as an error of the routine. The
        // package is registered all the same, so a set MainPackage does not prove that its files
        // are complete.
        Assert.Null(routine.Error);
        string error = Assert.Single(f.Logged("下载 出错"));
        Assert.StartsWith("下载 出错" + broken.File + "+", error);
        Assert.Contains("下载结果False", f.Messages);
        Assert.Contains("ReadyToDownload 更新失败 DefaultPackage", f.Messages);
        Assert.Contains("设置包体：DefaultPackage", f.Messages);
        Assert.NotNull(Pum.MainPackage);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        // Four requests for the same path: the first attempt and three more before the file is
        // given up.
        Assert.Equal(4, f.Requests("/Quorrin/Android/development/" + broken.File));
    }

    [Fact]
    public void A_failed_file_ends_the_download_state_and_a_file_that_begins_after_it_sets_downloading_again()
    {
        using var f = new PackageUpdateFixture();
        // Starts from Downloading so that the change to DownloadEnd is visible.
        Pum.downloadState = Pum.DownloadState.Downloading;
        PackageUpdateFixture.Invoke("OnDownloadErrorFunction", new FileErrorReport("DefaultPackage", "filler.bundle", "HTTP 404"));
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.Equal(["下载 出错filler.bundle+HTTP 404"], f.Logged("下载 出错"));
        // DownloadEnd is therefore not final after a failed file: the next file to begin
        // overwrites it.
        PackageUpdateFixture.Invoke("OnStartDownloadFileFunction", new FileStartReport("DefaultPackage", "other.bundle", 10));
        Assert.Equal(Pum.DownloadState.Downloading, Pum.downloadState);
    }

    [Fact]
    public void Start_download_without_a_downloader_still_marks_the_download_begun()
    {
        using var f = new PackageUpdateFixture();
        // The state and the flag are set without regard to a downloader, so code that waits on
        // them goes on even when there is nothing to fetch.
        Pum.StartDownload();
        Assert.Equal(Pum.DownloadState.Downloading, Pum.downloadState);
        Assert.True(Pum._startDownloading);
        Assert.Equal(["StartDownload"], f.Logged("StartDownload"));
    }

    [Fact]
    public void Storage_full_for_the_main_package_waits_on_the_dialog_whose_only_button_quits()
    {
        // With no free space and a strict comparison, no download can fit.
        using var f = new PackageUpdateFixture(new DeviceProfile { FreeMiB = 0 });
        f.BuildMain();
        // StartInit returns while the routine is still running, which lets the test step frames
        // itself and act on the dialog in between.
        var routine = f.StartInit(Pum.DownloadType.DefaultPackage);
        f.Engine.RunUntil(() => f.CanvasObject.Children.Count > 0);
        var dialog = f.CanvasObject.Children[0];
        // A long stretch of frames shows that the update waits for the user and does not time out.
        f.Engine.Frames(120);
        Assert.False(routine.IsDone);
        Assert.Equal("磁盘空间已满，请清理后再试", dialog.FindChild("panel/tx_desc")!.GetComponent<Label>()!.Text);
        Assert.False(dialog.FindChild("panel/btn_close")!.ActiveSelf);
        Assert.DoesNotContain("StartDownload", f.Messages);

        Assert.True(EventSystem.Click(Centre(dialog.FindChild("panel/btn_confirm")!)));
        Assert.True(f.Engine.Host.World.QuitRequested);
        // For the main package the button only requests a quit. The routine keeps waiting, the
        // dialog stays and no package is registered, so nothing continues on an incomplete
        // installation.
        f.Engine.Frames(10);
        Assert.True(dialog.IsAlive);
        Assert.False(routine.IsDone);
        Assert.Null(Pum.MainPackage);
        Assert.DoesNotContain(f.CachedFiles("DefaultPackage"), x => x.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Storage_full_for_a_video_package_ends_the_step_within_a_frame_of_its_next_poll_once_the_dialog_is_closed()
    {
        using var f = new PackageUpdateFixture(new DeviceProfile { FreeMiB = 0 });
        f.BuildVideo("Chapter01Video");
        var routine = f.StartInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        f.Engine.RunUntil(() => f.CanvasObject.Children.Count > 0);
        f.Engine.Frames(5);
        var dialog = f.CanvasObject.Children[0];
        // Kept to show that declining leaves the package reference as it was, although the package
        // name is cleared.
        var started = Pum.package;

        Assert.True(EventSystem.Click(Centre(dialog.FindChild("panel/btn_confirm")!)));
        // All of this is set within the click, before another frame; the waiting routine sees it
        // only at its next poll.
        Assert.True(LoadHotUpdate.deletePackage);
        Assert.Null(Pum.downloader);
        Assert.Equal("", Pum.packageName);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.False(f.Engine.Host.World.QuitRequested);

        // The waiting step polls on fixed steps, which need not come with every frame. The loop
        // runs up to the next one and checks that the routine has not ended before it.
        long polls = f.Engine.Host.World.FixedStepCount;
        while (f.Engine.Host.World.FixedStepCount == polls)
        {
            Assert.False(routine.IsDone);
            f.Engine.Frame();
        }

        // The step ends in the frame after its poll; the update then waits its one last frame.
        int routines = f.Engine.Host.World.Routines.Count;
        f.Engine.Frame();
        Assert.Equal(routines - 1, f.Engine.Host.World.Routines.Count);
        f.Engine.Frame();
        Assert.True(routine.IsDone);
        Assert.Null(routine.Error);
        Assert.False(dialog.IsAlive);
        Assert.Same(started, Pum.package);
        // A declined package is neither registered nor reported ready, and the routine still ends
        // without an error.
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("设置包体", StringComparison.Ordinal) || m.StartsWith("ReadyToDownload", StringComparison.Ordinal));
        Assert.Empty(Pum.InitVideoPackages);
        Assert.DoesNotContain(f.CachedFiles("Chapter01Video"), x => x.EndsWith(".mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void The_question_dialog_opened_during_a_chapter_download_cancels_it_and_the_update_ends_unregistered()
    {
        using var f = new PackageUpdateFixture();
        var manifest = f.BuildVideo("Chapter01Video", bytes: 1_572_864);
        // Holding back the answer for the chapter's file keeps the download under way while the
        // dialog is opened and closed.
        f.Server.Faults.Add(FaultRule.Delay("/Quorrin/Video/development/Chapter01Video/" + manifest.Bundles[0].StoredName(true), 5000));
        Pum.hotUpdate = false;
        var routine = f.StartInit(Pum.DownloadType.VideoPackage, "Chapter01Video");
        // The dialog must come after the download has begun; otherwise closing it would decline a
        // download instead of cancelling one.
        f.Engine.RunUntil(() => Pum.downloader != null && Pum._startDownloading);

        var dialog = Engine.Resources.BuiltinResources.Load<Engine.Serialization.Template>("HotUpdate/UIDownloadTips")!.Instantiate(f.CanvasObject);
        f.Engine.Frame();
        // hotUpdate is false and the package has no stored mark, so the chapter-size wording
        // appears; 1,572,864 bytes make 1.50Mb.
        Assert.Equal("此章节大小：1.50Mb，是否下载？", dialog.FindChild("panel/tx_desc")!.GetComponent<Label>()!.Text);
        Assert.True(EventSystem.Click(Centre(dialog.FindChild("panel/btn_close")!)));
        f.Engine.RunUntil(() => routine.IsDone);
        // Cancelling counts as a normal end: there is no error, but the package stays unregistered
        // and no video file is left in the cache.
        Assert.Null(routine.Error);
        Assert.True(LoadHotUpdate.deletePackage);
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("设置包体", StringComparison.Ordinal) || m.StartsWith("ReadyToDownload", StringComparison.Ordinal));
        Assert.Empty(Pum.InitVideoPackages);
        Assert.DoesNotContain(f.CachedFiles("Chapter01Video"), x => x.EndsWith(".mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manifest_there_is_no_downloader_and_the_update_stops_with_an_error()
    {
        using var f = new PackageUpdateFixture();
        // No package is built before this run, so there is no manifest to find. The 77 is a marker
        // showing that the total is left untouched when the update stops this early.
        Pum.TotalDownloadBytes = 77;
        var routine = f.RunInit(Pum.DownloadType.DefaultPackage);
        Assert.Equal(["资源包为空"], f.Logged("资源包为空", LogKind.Error));
        // Unlike a file that fails to download, a missing manifest ends the routine with an error,
        // and the main package is not registered.
        Assert.NotNull(routine.Error);
        Assert.Equal(77, Pum.TotalDownloadBytes);
        Assert.Null(Pum.MainPackage);
        Assert.DoesNotContain(f.Messages, m => m.StartsWith("热更需要空间", StringComparison.Ordinal));
    }
}
