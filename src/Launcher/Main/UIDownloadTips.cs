using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>
/// The download dialog of the package being updated: a question with the download's size, or, after
/// <see cref="OnStorageSpaceFull"/>, the storage-full notice with one button. It works on the static state of
/// <see cref="PackageUpdateManager"/>.
/// </summary>
public class UIDownloadTips : Engine.Core.Component
{
    public Button? btn_close;
    public Button? btn_confirm;
    public Label? tx_desc;
    private bool isStorageFull;

    /// <summary>Chooses the storage-full form; takes effect when called before the dialog starts.</summary>
    public void OnStorageSpaceFull() => isStorageFull = true;

    protected override void OnCreate()
    {
        btn_close?.OnClick.AddListener(OnClickClose);
        btn_confirm?.OnClick.AddListener(OnConfirm);
    }

    protected override void OnStart() => OnRefresh();

    private void OnRefresh()
    {
        if (isStorageFull)
        {
            btn_close!.Owner.SetActive(false);
            btn_close.OnClick.RemoveAllListeners();
            btn_confirm!.OnClick.RemoveAllListeners();
            btn_confirm.OnClick.AddListener(OnClickClose);
            CentreHorizontally(btn_confirm.Owner.Rect);
            tx_desc!.Text = "磁盘空间已满，请清理后再试";
            return;
        }

        double mb = PackageUpdateManager.TotalDownloadBytes / 1048576.0;
        string format;
        if (PackageUpdateManager.hotUpdate)
            format = "是否下载{0:F2}Mb资源";
        else if (Prefs.HasKey(PackageUpdateManager.packageName))
            format = "此章节有更新，是否下载{0:F2}Mb资源？";
        else
            format = "此章节大小：{0:F2}Mb，是否下载？";
        string text = string.Format(CultureInfo.InvariantCulture, format, mb);
        if (EngineObject.Exists(tx_desc))
            tx_desc!.Text = text;
    }

    // The one button left moves to the middle of its row, keeping its size (its anchors meet, as the template has them).
    private static void CentreHorizontally(Placement rect)
    {
        float half = (rect.OffsetMax.X - rect.OffsetMin.X) / 2;
        rect.AnchorMin = new Vector2(0.5f, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(0.5f, rect.AnchorMax.Y);
        rect.OffsetMin = new Vector2(-half, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(half, rect.OffsetMax.Y);
    }

    private void OnClickClose()
    {
        if (PackageUpdateManager.downloadType == PackageUpdateManager.DownloadType.DefaultPackage)
        {
            App.Quit();
            return;
        }

        PackageUpdateManager.downloader?.Cancel();
        PackageUpdateManager.downloader = null;
        PackageUpdateManager._startDownloading = true;
        PackageUpdateManager.downloadState = PackageUpdateManager.DownloadState.DownloadEnd;
        PackageUpdateManager.packageName = "";
        LoadHotUpdate.deletePackage = true;
        EngineObject.Destroy(Owner);
    }

    private void OnConfirm()
    {
        PackageUpdateManager.StartDownload();
        EngineObject.Destroy(Owner);
    }
}
