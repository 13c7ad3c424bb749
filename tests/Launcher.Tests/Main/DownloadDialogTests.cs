/*
 * Opens the "HotUpdate/UIDownloadTips" dialog on a bare canvas and checks its wording and what its
 * buttons do to the static state of PackageUpdateManager and LoadHotUpdate. A test sets that state
 * first and then calls Open, because the dialog takes its text from it once. Clicks go through
 * EventSystem at the centre of a button's laid-out rectangle, so layout and hit testing take part.
 * The constructor and Dispose both reset the static state, which would otherwise pass from test to
 * test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public sealed class DownloadDialogTests : IDisposable
{
    private readonly TestEngine _e = new();
    private readonly SceneObject _canvas;

    public DownloadDialogTests()
    {
        PackageUpdateFixture.ResetState();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        PackageUpdateFixture.ResetState();
        _e.Dispose();
    }

    /// <summary>
    /// The storage-full call comes before the first frame, so the dialog is already in that form
    /// when the frame is stepped. Static state must be set before this method is called.
    /// </summary>
    private SceneObject Open(bool storageFull = false)
    {
        var dialog = BuiltinResources.Load<Template>("HotUpdate/UIDownloadTips")!.Instantiate(_canvas);
        if (storageFull)
            dialog.GetComponent<UIDownloadTips>()!.OnStorageSpaceFull();
        _e.Frame();
        return dialog;
    }

    private static string Text(SceneObject dialog) => dialog.FindChild("panel/tx_desc")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The result tells whether the click reached something that handles it; it is false for a
    /// hidden button.
    /// </summary>
    private static bool Click(SceneObject dialog, string button) =>
        EventSystem.Click(UiLayout.GetScreenRect(dialog.FindChild("panel/" + button)!)!.Value.Center);

    /// <summary>
    /// 1,572,864 bytes divided by 1,048,576 gives 1.50. Outside the hot update the wording depends
    /// on whether a preference exists under the package name: a stored 0 counts as much as a 1, and
    /// only a missing key gives the chapter-size question.
    /// </summary>
    [Theory]
    [InlineData(1_572_864L, true, null, "是否下载1.50Mb资源")]
    [InlineData(0L, true, null, "是否下载0.00Mb资源")]
    [InlineData(1_572_864L, false, 0, "此章节有更新，是否下载1.50Mb资源？")]
    [InlineData(1_572_864L, false, 1, "此章节有更新，是否下载1.50Mb资源？")]
    [InlineData(1_572_864L, false, null, "此章节大小：1.50Mb，是否下载？")]
    public void The_question_names_the_size_in_the_wording_of_the_moment(long total, bool hotUpdate, int? mark, string expected)
    {
        Pum.TotalDownloadBytes = total;
        Pum.hotUpdate = hotUpdate;
        Pum.packageName = "Chapter01Video";
        if (mark is { } value)
            Prefs.SetInt("Chapter01Video", value);
        var dialog = Open();
        Assert.Equal(expected, Text(dialog));
        Assert.True(dialog.FindChild("panel/btn_close")!.ActiveSelf);

        // The dialog fills itself once.
        Pum.TotalDownloadBytes = 3 * total + 1;
        _e.Frames(3);
        Assert.Equal(expected, Text(dialog));
    }

    [Fact]
    public void Confirm_starts_the_download_and_closes_the_dialog_even_without_a_downloader()
    {
        var dialog = Open();
        // State changes within the click, whereas the dialog is gone only after the next frame.
        Assert.True(Click(dialog, "btn_confirm"));
        Assert.Equal(Pum.DownloadState.Downloading, Pum.downloadState);
        Assert.True(Pum._startDownloading);
        _e.Frame();
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void Close_for_a_common_package_ends_the_download_and_the_dialog()
    {
        Pum.downloadType = Pum.DownloadType.CommonPackage;
        Pum.packageName = "CommonUi";
        var dialog = Open();
        Assert.True(Click(dialog, "btn_close"));
        // Declining sets _startDownloading just as confirming does; deletePackage and the
        // DownloadEnd state tell the two apart.
        Assert.True(LoadHotUpdate.deletePackage);
        Assert.True(Pum._startDownloading);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.Equal("", Pum.packageName);
        Assert.False(_e.Host.World.QuitRequested);
        _e.Frame();
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void The_storage_full_form_has_one_button_that_declines_and_never_starts_a_download()
    {
        // In this form btn_confirm changes its meaning: it declines, so it must leave the same
        // state as closing and must not log StartDownload.
        Pum.downloadType = Pum.DownloadType.VideoPackage;
        Pum.packageName = "Chapter01Video";
        var dialog = Open(storageFull: true);
        Assert.Equal("磁盘空间已满，请清理后再试", Text(dialog));
        Assert.False(dialog.FindChild("panel/btn_close")!.ActiveSelf);
        var panel = UiLayout.GetScreenRect(dialog.FindChild("panel")!)!.Value;
        var button = UiLayout.GetScreenRect(dialog.FindChild("panel/btn_confirm")!)!.Value;
        Assert.Equal(panel.Center.X, button.Center.X, 0.01f); // the one button left stands in the middle
        Assert.False(Click(dialog, "btn_close"));
        Assert.True(Click(dialog, "btn_confirm"));
        Assert.DoesNotContain("StartDownload", _e.Messages);
        Assert.Equal(Pum.DownloadState.DownloadEnd, Pum.downloadState);
        Assert.True(LoadHotUpdate.deletePackage);
        _e.Frame();
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void Close_for_the_main_package_quits_and_leaves_the_dialog_and_the_state_alone()
    {
        Pum.downloadType = Pum.DownloadType.DefaultPackage;
        Pum.packageName = "DefaultPackage";
        var dialog = Open();
        Assert.True(Click(dialog, "btn_close"));
        // Without the main package the launcher cannot be declined, only left: the click requests
        // a quit, keeps the package name and does not mark the package for deletion.
        Assert.True(_e.Host.World.QuitRequested);
        Assert.Equal("DefaultPackage", Pum.packageName);
        Assert.False(LoadHotUpdate.deletePackage);
        _e.Frame();
        Assert.True(dialog.IsAlive);
    }

    [Fact]
    public void Clicks_beside_the_buttons_do_nothing()
    {
        var dialog = Open();
        Assert.False(EventSystem.Click(new Vector2(10, 10)));
        // The result is not checked here, since only the unchanged state and the open dialog
        // matter.
        EventSystem.Click(UiLayout.GetScreenRect(dialog.FindChild("panel/tx_desc")!)!.Value.Center);
        Assert.Equal(Pum.DownloadState.None, Pum.downloadState);
        Assert.True(dialog.IsAlive);
    }
}
