/*
 * Wires the buttons of one screen to launcher services in OnStart and reports their outcome
 * through a single status label. Package updates and log uploads run as routines over several
 * frames; a flag for each kind is set before its routine starts and cleared when it ends, so
 * further clicks in between are ignored. An update receives its arguments through static members
 * of the package manager, and its result is read back from there. The two dialogs are built at
 * once from built-in templates, with no such flag.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using Game.Scripts.Main.Component;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace HotUpdate;

/// <summary>
/// The first screen of the downloaded code: shows the versions and the client identifier the launcher handed over,
/// and offers the launcher services the content uses (package updates, the store dialog, the bridge test panel and
/// the log upload).
/// </summary>
public sealed class ContentHome : Engine.Core.Component
{
    public const string VideoPackageName = "Video_Sample";
    public const string CommonPackageName = "Common_Sample";

    public Label? TxtVersions;
    public Label? TxtClient;
    public Label? TxtStatus;
    public Label? TxtProgress;
    public Image? ImgProgress;
    public Button? BtnVideo;
    public Button? BtnCommon;
    public Button? BtnStore;
    public Button? BtnBridge;
    public Button? BtnLog;
    public SceneObject? Dialogs;

    /// <summary>
    /// Shared by both package buttons, because type, name and state are static in the manager and a
    /// second update would overwrite those of the first.
    /// </summary>
    private bool _updating;
    private bool _uploading;

    protected override void OnStart()
    {
        // The value is dropped, so the read serves just for what the getter does, ahead of the
        // first log line.
        _ = LogComponent.Instance;
        Log.Info("[HotUpdate] content scene started, client " + AppData.ClientGuid);
        // The fields used with "!" must be assigned before this runs; a null one throws and leaves
        // the buttons after it without a listener.
        TxtVersions!.Text = $"应用版本 {App.Version}    资源版本 {AppData.ResVersion}    视频版本 {AppData.VideoVersion}";
        TxtClient!.Text = "设备标识 " + AppData.ClientGuid;
        Status("启动器已交接，下载的内容正在运行");
        BtnVideo!.OnClick.AddListener(() => StartUpdate(Pum.DownloadType.VideoPackage, VideoPackageName));
        BtnCommon!.OnClick.AddListener(() => StartUpdate(Pum.DownloadType.CommonPackage, CommonPackageName));
        BtnStore!.OnClick.AddListener(OpenStoreDialog);
        BtnBridge!.OnClick.AddListener(OpenBridgePanel);
        BtnLog!.OnClick.AddListener(UploadLogs);
    }

    private void StartUpdate(Pum.DownloadType type, string name)
    {
        if (_updating)
            return;
        _updating = true;
        StartRoutine(UpdatePackage(type, name));
    }

    // The launcher's package update, as the content runs it for a chapter's videos or a common package.
    private IEnumerator UpdatePackage(Pum.DownloadType type, string name)
    {
        Status($"正在更新 {name} …");
        // Init takes just a flag, so the type, name and progress widgets have to be in place
        // before it is called.
        Pum.downloadType = type;
        Pum.packageName = name;
        Pum.OnSetSlider(TxtProgress!, ImgProgress!);
        yield return Pum.Init(false);
        Log.Info($"[HotUpdate] update of {name} ended: {Pum.downloadState}");
        // Any end state other than DownloadEnd is shown as an incomplete update.
        Status(Pum.downloadState == Pum.DownloadState.DownloadEnd ? $"{name} 已是最新" : $"{name} 没有更新完成");
        _updating = false;
    }

    private void OpenStoreDialog()
    {
        var dialog = BuiltinResources.Load<Template>("HotUpdate/UIPackageVersionTips");
        dialog?.Instantiate(Dialogs);
    }

    private void OpenBridgePanel()
    {
        var panel = BuiltinResources.Load<Template>("Prefab/CrossPlatformTest")?.Instantiate();
        if (panel == null)
            return;
        // The panel has no way out of its own; the content gives it one.
        var close = new SceneObject("BtnClose", panel)
        {
            Rect = new Placement { AnchorMin = new(1, 0), AnchorMax = new(1, 0), OffsetMin = new(-260, 30), OffsetMax = new(-40, 130) },
        };
        // Both anchors of the rectangle are the same point, so its offsets alone give the size:
        // 220 by 100 units.
        close.AddComponent<Image>().Color = new Color(255, 138, 92);
        // The button is a child of the panel, so destroying the panel removes the button too.
        close.AddComponent<Button>().OnClick.AddListener(() => Destroy(panel));
        var text = new SceneObject("Text", close) { Rect = Placement.Stretch() }.AddComponent<Label>();
        text.Text = "关闭";
        text.FontSize = 44;
        text.Alignment = TextAlignment.Center;
        // The label covers the whole button, so it must not catch the pointer or clicks would miss
        // the button.
        text.RaycastTarget = false;
    }

    private void UploadLogs()
    {
        if (_uploading)
            return;
        _uploading = true;
        Status("正在上传日志 …");
        var logs = LogComponent.Instance;
        // Taken once, so that the upload and both messages carry the same name.
        string name = logs.GetLogZipName();
        // The flag is cleared in these callbacks alone, so another upload can start once either
        // has run.
        StartRoutine(logs.UploadZip(name,
            () =>
            {
                _uploading = false;
                Status("日志已上传：" + name);
                Log.Info("[HotUpdate] log upload done: " + name);
            },
            () =>
            {
                _uploading = false;
                Status("日志上传失败");
                Log.Info("[HotUpdate] log upload failed: " + name);
            }));
    }

    private void Status(string text)
    {
        if (TxtStatus != null)
            TxtStatus.Text = text;
    }
}
