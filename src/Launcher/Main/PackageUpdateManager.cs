using System.Collections;
using System.Globalization;
using Ardo;
using Ardo.Building;
using Ardo.Download;
using Ardo.Format;
using Ardo.Operations;
using Ardo.Setup;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>
/// One update at a time of a named asset package (main, video or common) from the resource host: play-mode set-up,
/// version and manifest requests, the download with its free-space test and progress, and the registration. All
/// state is static and shared with the update screen, the download dialog and the downloaded code. Main thread.
/// </summary>
public partial class PackageUpdateManager : Engine.Core.Component
{
    /// <summary>The kind of package an update works on.</summary>
    public enum DownloadType
    {
        /// <summary>
        /// The names count as well as the numbers: ToString puts them into log texts and into the
        /// path of the version file that BuildHostPlayMode looks for.
        /// </summary>
        None = 0,
        DefaultPackage = 1,
        VideoPackage = 2,
        CommonPackage = 3,
    }

    /// <summary>Where the current update stands.</summary>
    public enum DownloadState
    {
        /// <summary>
        /// Init sets Preparation at its start. A refused package name, a failed version request or
        /// a failed manifest request sets PreparationFail, and StartDownload sets Downloading.
        /// </summary>
        None = 0,
        Preparation = 1,
        PreparationFail = 2,
        Downloading = 3,
        DownloadEnd = 4,
    }

    /// <summary>
    /// Must be set before Init is stepped, and left alone until it ends, since later steps read it
    /// again after their waits.
    /// </summary>
    public static DownloadType downloadType = DownloadType.None;
    public static DownloadState downloadState = DownloadState.None;
    public static string? downloadName;
    public static bool initMainpackage = false;
    public static Label? tx_slider;
    public static Slider? sp_slider;
    public static Image? sp_sliderImage;
    public static AssetPackage? package;
    public static AssetPackage? MainPackage;
    public static AssetPackage? VideoPackage;
    public static Dictionary<string, AssetPackage> InitVideoPackages = new();
    public static Dictionary<string, AssetPackage> InitCommonPackages = new();
    /// <summary>
    /// Holds the version from the last successful request; UpdatePackageManifest asks for the
    /// manifest of exactly this version.
    /// </summary>
    public static string packageVersion = "";
    public static string packageName = "";
    public static string MainPackageName = "DefaultPackage";
    public static string VideoPackageName = "VideoPackage";
    /// <summary>
    /// Chooses the progress widget: the slider while true, the image fill once false. LoadHotUpdate
    /// clears it just before it opens the first content scene.
    /// </summary>
    public static bool hotUpdate = true;
    /// <summary>
    /// Host is the starting value; Init overwrites it in the editor and on the web player.
    /// </summary>
    public static PackagePlayMode mPlayMode = PackagePlayMode.Host;
    public static string UpdateResUrl = "";
    public static int count = 0;
    public static int maxCount = 0;
    /// <summary>
    /// Written only when there are files to fetch, so an update with nothing to download leaves the
    /// earlier number.
    /// </summary>
    public static long TotalDownloadBytes = 0;
    public static PackageDownloader? downloader;
    /// <summary>
    /// The gate ReadyToDownload waits on when space is short. Init closes it and StartDownload
    /// opens it.
    /// </summary>
    public static bool _startDownloading = false;
    /// <summary>
    /// Share of the bytes already fetched, from 0 to 1, as last reported by the downloader.
    /// </summary>
    public static float downloading = 0;
    public static string updateLog = "";

    /// <summary>The active scene object named "Canvas"; raises when there is none.</summary>
    public static SceneObject Canvas => SceneObject.Find("Canvas") ?? throw new InvalidOperationException("No active object named Canvas.");

    /// <summary>The active scene object named "Tips"; raises when there is none.</summary>
    public static SceneObject TipsParent => SceneObject.Find("Tips") ?? throw new InvalidOperationException("No active object named Tips.");

    /// <summary>The platform word of resource paths.</summary>
    public static string Platform => App.Platform switch
    {
        RuntimePlatform.MacEditor or RuntimePlatform.MacPlayer => "Mac",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "PC",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.AndroidPlayer => "Android",
        var other => throw new ArgumentOutOfRangeException(other.ToString()),
    };

    /// <summary>
    /// Built from AppData on every read, so the resource address and version must be in place
    /// before Init uses it.
    /// </summary>
    private static string UpdateMainResUrl => AppData.ResUrl + "/Quorrin/" + AppData.Platform + "/" + AppData.ResVersion;

    private static string UpdateVideoResUrl => AppData.ResUrl + "/Quorrin/Video/" + AppData.VideoVersion;

    private static string CommonPackageResUrl => AppData.ResUrl + "/Quorrin/Common/" + AppData.Development;

    /// <summary>
    /// Brings the package chosen by <see cref="downloadType"/> (and <see cref="packageName"/> for video and common
    /// packages) up to date. <paramref name="directDownload"/> changes nothing.
    /// </summary>
    public static IEnumerator Init(bool directDownload)
    {
        // Being an iterator, Init throws this when it is first stepped, not when it is called. No
        // state has changed by then.
        if (string.IsNullOrEmpty(AppData.ResUrl))
            throw new Exception(string.Format(CultureInfo.InvariantCulture, "[{0}] The server address is not available. Please check the network.", downloadType));

        downloadState = DownloadState.Preparation;
        _startDownloading = false;
        downloading = 0;
        // Only the main package gets its name here; the other two kinds use the packageName the
        // caller has set. A video package named "Intro" is looked for under the video address
        // followed by "/Intro".
        switch (downloadType)
        {
            case DownloadType.DefaultPackage:
                UpdateResUrl = UpdateMainResUrl;
                packageName = MainPackageName;
                downloadName = "资源包";
                break;
            case DownloadType.VideoPackage:
                UpdateResUrl = UpdateVideoResUrl + "/" + packageName;
                downloadName = "视频包";
                break;
            case DownloadType.CommonPackage:
                UpdateResUrl = CommonPackageResUrl + "/" + packageName;
                downloadName = "子资源包";
                break;
        }

        Log.Info("设置资源: " + packageName + " " + UpdateResUrl);
        // Init runs once per package, but the package system is started only the first time.
        if (!PackageManager.IsStarted)
        {
            PackageManager.Start();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Ardo初始化完成", downloadType));
        }

        // The name becomes a folder and part of file names: one a file system would refuse ends the update here.
        if (!FileNames.IsPackageName(packageName))
        {
            Log.Error("资源包初始化失败：" + string.Format(CultureInfo.InvariantCulture, "[{0}] '{1}' is not a valid package name.", downloadType, packageName));
            downloadState = DownloadState.PreparationFail;
            yield return null;
            yield break;
        }

        package = PackageManager.Find(packageName) ?? PackageManager.Create(packageName);
        // A package known from an earlier update is reused and a new one is created only when none
        // is found. The routines below work on this static field, so it has to be set before any
        // of them runs.
        PackageManager.SetDefault(package);

        if (App.IsEditor)
            mPlayMode = PackagePlayMode.EditorSimulation;
        // Tested after the editor, so the web mode wins if both conditions hold.
        if (App.Platform == RuntimePlatform.WebPlayer)
            mPlayMode = PackagePlayMode.Web;

        // The order inside each case matters: set-up comes before any request, the version names
        // the manifest to load, and the downloader is created from the package after its manifest
        // step.
        switch (mPlayMode)
        {
            // Nothing is downloaded in this mode; the package goes straight from its manifest to
            // registration.
            case PackagePlayMode.EditorSimulation:
                yield return BuildEditorSimulateMode();
                yield return UpdatePackageVersion();
                yield return UpdatePackageManifest();
                yield return SetPackageByName(true);
                break;
            case PackagePlayMode.BuiltinOnly:
                yield return BuildOfflinePlayMode();
                yield return UpdatePackageVersion();
                yield return UpdatePackageManifest();
                break;
            case PackagePlayMode.Host:
                yield return BuildHostPlayMode();
                yield return UpdatePackageVersion();
                yield return UpdatePackageManifest();
                yield return ReadyToDownload();
                break;
            case PackagePlayMode.Web:
                yield return BuildWebPlayMode();
                yield return UpdatePackageVersion();
                yield return UpdatePackageManifest();
                yield return ReadyToDownload();
                break;
        }

        yield return null;
    }

    private static IEnumerator BuildEditorSimulateMode()
    {
        // The simulated build returns its root folder before set-up begins, and that folder is the
        // only file source of this mode.
        string root = EditorSimulation.Build(packageName);
        var setup = new EditorModeSetup(FileSource.Editor(root));
        yield return InitializePackage(setup);
    }

    private static IEnumerator BuildOfflinePlayMode()
    {
        var setup = new BuiltinModeSetup(FileSource.Builtin());
        yield return InitializePackage(setup);
    }

    private static IEnumerator BuildWebPlayMode()
    {
        var remote = new RemoteServices(UpdateResUrl, UpdateResUrl);
        var setup = new WebModeSetup(FileSource.WebServer(webCache: true), FileSource.WebRemote(remote, webCache: true));
        yield return InitializePackage(setup);
    }

    /// <summary>
    /// Sets up a download cache in front of the resource host, plus the files shipped with the app
    /// when a version file shows that they exist.
    /// </summary>
    private static IEnumerator BuildHostPlayMode()
    {
        // Both roots are the same address, so the main and the fallback URL of a file are equal.
        var remote = new RemoteServices(UpdateResUrl, UpdateResUrl);
        var cache = FileSource.Cache(remote);
        var builtin = FileSource.Builtin();
        // The option is set on both sources, so that cached and shipped video files are treated
        // alike.
        if (downloadType == DownloadType.VideoPackage)
        {
            cache.SetOption(FileSourceOption.AppendFileExtension, true);
            builtin.SetOption(FileSourceOption.AppendFileExtension, true);
        }

        var setup = new HostModeSetup();
        string kind = downloadType.ToString();
        // Built from the kind's enum name: the main package gives
        // "ardo/DefaultPackage/DefaultPackage.version" below the streaming assets folder.
        string probe = Path.Combine(App.StreamingAssetsPath, "ardo", kind, kind + ".version");
        using (var request = HttpRequest.Get(probe))
        {
            yield return request.Send();
            if (request.Result == HttpResult.Success)
            {
                Log.Info("本地存在 " + probe + " 文件");
                // Assigned only when the version file could be read; otherwise Builtin stays as
                // HostModeSetup created it.
                setup.Builtin = builtin;
            }
            else
            {
                Log.Info("本地不存在 " + probe + " 文件");
            }
        }

        setup.Cache = cache;
        yield return InitializePackage(setup);
    }

    private static IEnumerator InitializePackage(ModeSetup setup)
    {
        // Needs the package field filled by Init. Status and Error are read only after the yield,
        // when the operation has finished.
        var operation = package!.Setup(setup);
        yield return operation;
        if (operation.Status == OperationStatus.Succeed)
            Log.Info("资源包初始化成功！");
        else
            Log.Error("资源包初始化失败：" + operation.Error);
    }

    private static IEnumerator UpdatePackageVersion()
    {
        yield return new WaitRealSeconds(0.5);
        var operation = package!.RequestVersion(appendTimeStamp: true, timeoutSeconds: 60);
        yield return operation;
        if (operation.Status == OperationStatus.Succeed)
        {
            // Stored on success only, so a failed request does not overwrite the earlier value.
            packageVersion = operation.Version;
            Log.Info("版本号" + packageVersion);
        }
        else
        {
            Log.Info("正在获取版本信息失败");
            Log.Error("更新失败" + operation.Error);
            downloadState = DownloadState.PreparationFail;
        }
    }

    private static IEnumerator UpdatePackageManifest()
    {
        yield return new WaitRealSeconds(0.5);
        // The bar goes from 0 to 1 for the manifest step alone; ReadyToDownload sets it back to 0.
        OnSetSlider("正在获取资源清单...", 0);
        var operation = package!.UpdateManifest(packageVersion, timeoutSeconds: 60);
        yield return operation;
        if (operation.Status == OperationStatus.Succeed)
        {
            Log.Info("资源清单" + operation.Status);
            OnSetSlider("获取资源清单成功...", 1);
        }
        else
        {
            Log.Info("正在获取资源清单失败");
            Log.Error("更新失败" + operation.Error);
            downloadState = DownloadState.PreparationFail;
        }
    }

    /// <summary>Hands over the progress text and slider of the launcher's own update.</summary>
    public static void OnSetSlider(Label stx_slider, Slider ssp_slider)
    {
        tx_slider = stx_slider;
        sp_slider = ssp_slider;
    }

    /// <summary>Hands over the progress text and image fill of the updates after the hand-over.</summary>
    public static void OnSetSlider(Label stx_slider, Image ssp_slider)
    {
        // Replaces the shared text label but leaves sp_slider alone; hotUpdate decides which of
        // the two bars is drawn.
        tx_slider = stx_slider;
        sp_sliderImage = ssp_slider;
    }

    private static void OnSetSlider(string text, float value)
    {
        // Static references can outlive the scene that holds the widgets, so each one is checked
        // with Exists before use. Missing widgets are skipped and the update goes on.
        if (EngineObject.Exists(tx_slider))
            tx_slider!.Text = text;
        if (hotUpdate)
        {
            if (EngineObject.Exists(sp_slider))
                sp_slider!.Value = value;
        }
        else if (EngineObject.Exists(sp_sliderImage))
        {
            sp_sliderImage!.FillAmount = value;
        }
    }

    /// <summary>
    /// Creates the downloader, runs it if there is anything to fetch and registers the package with
    /// the result. The Host and Web modes use it after the manifest step.
    /// </summary>
    private static IEnumerator ReadyToDownload()
    {
        yield return new WaitRealSeconds(0.5);
        OnSetSlider("开始下载" + downloadName + "资源...", 0);
        // Cleared first, so that a creation that throws cannot leave the downloader of an earlier
        // update behind.
        downloader = null;
        downloader = package!.CreateDownloader(10, 3);
        if (downloader == null)
        {
            Log.Error(downloadName + "为空");
            throw new InvalidOperationException(downloadName + "为空");
        }

        Log.Info("资源数量" + downloader.TotalFileCount.ToString(CultureInfo.InvariantCulture));
        // With no files to fetch, the package is registered as successful at once, without the
        // space test or the callbacks.
        if (downloader.TotalFileCount == 0)
        {
            yield return SetPackageByName(true);
            Log.Info("没有资源可以更新===========" + downloader.TotalFileCount.ToString(CultureInfo.InvariantCulture));
            yield break;
        }

        TotalDownloadBytes = downloader.TotalBytes;
        // The callbacks are attached before StartDownload can call Begin, so no report arrives
        // without its handler.
        downloader.Finished = OnDownloadOverFunction;
        downloader.FileFailed = OnDownloadErrorFunction;
        downloader.ProgressChanged = OnDownloadProgressUpdateFunction;
        downloader.FileStarted = OnStartDownloadFileFunction;
        if (HasAvailableSpace())
        {
            StartDownload();
            yield return downloader;
        }
        else
        {
            OnCreateDownloadTips();
            // Checks once per fixed step until the flag is set, which StartDownload does even when
            // it finds no downloader.
            while (!_startDownloading)
                yield return WaitFixedStep.Instance;

            // A closed dialog leaves no downloader: one frame instead.
            yield return (object?)downloader;
        }

        // The dialog was closed without a download: the routine ends and registers nothing.
        if (downloader == null)
            yield break;
        bool succeeded = downloader.Status == OperationStatus.Succeed;
        yield return SetPackageByName(succeeded);
        Log.Info((succeeded ? "ReadyToDownload 更新完成 " : "ReadyToDownload 更新失败 ") + downloader.PackageName);
    }

    /// <summary>Begins the download; marks it begun even when there is no downloader.</summary>
    public static void StartDownload()
    {
        // With a null downloader only the state and the flag change, which is still enough to
        // release the wait in ReadyToDownload.
        downloadState = DownloadState.Downloading;
        Log.Info("StartDownload");
        downloader?.Begin();
        _startDownloading = true;
    }

    /// <summary>
    /// Needs a downloader; ReadyToDownload calls it after its own null test.
    /// </summary>
    private static bool HasAvailableSpace() => HasAvailableSpace(downloader!.TotalBytes);

    /// <summary>The free-space test for a download of that many bytes.</summary>
    internal static bool HasAvailableSpace(long totalBytes)
    {
        // Single precision throughout: 123,456,789 bytes need 135,802,480.
        long need = (long)(float)((float)totalBytes * 1.1f);
        // The shift multiplies by 1,048,576, so the plugin's number is taken as mebibytes. The
        // cast to long comes first: 2048 becomes 2,147,483,648, which a 32-bit integer could not
        // hold.
        long free = (long)StoragePlugin.CheckAvailableSpace(true) << 20;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "热更需要空间:{0} bytes  剩余空间:{1} bytes", need, free));
        // Equality is not enough. A download of 104,857,600 bytes needs 115,343,360, exactly 110
        // mebibytes, so a reported 110 fails and 111 passes.
        return free > need;
    }

    private static void OnCreateDownloadTips()
    {
        var template = BuiltinResources.Load<Template>("HotUpdate/UIDownloadTips");
        if (template == null)
            return;
        // Canvas is looked up at each call and raises when the object is missing; ReadyToDownload
        // then ends with that exception before it starts waiting.
        var dialog = template.Instantiate(Canvas);
        dialog.GetComponent<UIDownloadTips>()?.OnStorageSpaceFull();
    }

    private static void OnStartDownloadFileFunction(FileStartReport report)
    {
        // Repeats for every file, so a file that starts after another one failed puts the state
        // back to Downloading.
        downloadState = DownloadState.Downloading;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "开始下载{0}文件大小{1}", report.FileName, report.FileSize));
    }

    private static void OnDownloadOverFunction(DownloadFinishedReport report)
    {
        // The bar is filled for both outcomes; only the text tells them apart. Registration is not
        // done here but in ReadyToDownload, once its wait on the downloader is over.
        OnSetSlider(downloadName + (report.Succeeded ? "下载资源成功" : "下载资源失败"), 1);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "下载结果{0}", report.Succeeded));
    }

    private static void OnDownloadProgressUpdateFunction(DownloadProgressReport report)
    {
        // Skips reports without a total, which would otherwise lead to a division by zero below.
        if (report.TotalBytes < 1)
            return;
        // 1 of 4 bytes gives 0.25 here and the text "25.00%" below. The invariant culture keeps
        // the decimal point the same on all devices.
        downloading = (float)report.CurrentBytes / (float)report.TotalBytes;
        float percent = (float)report.CurrentBytes / (float)report.TotalBytes * 100f;
        // Once hotUpdate is false, progress reports no longer touch the widgets; the downloading
        // field and the log still follow them.
        if (hotUpdate)
            OnSetSlider("正在下载" + downloadName + "资源..." + percent.ToString("F2", CultureInfo.InvariantCulture) + "%", downloading);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "正在下载{0}文件总数：{1}已下载文件：{2}下载总大小：{3}已下载大小：{4}",
            downloading, report.TotalFileCount, report.CurrentFileCount, report.TotalBytes, report.CurrentBytes));
    }

    private static void OnDownloadErrorFunction(FileErrorReport report)
    {
        downloadState = DownloadState.DownloadEnd;
        Log.Info("下载 出错" + report.FileName + "+" + report.ErrorText);
    }
}
