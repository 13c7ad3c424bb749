using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Media;
using Engine.Net;
using Engine.Resources;
using Engine.Serialization;
using Engine.Threading;
using Engine.UI;
using Game.Scripts.Main.AOT;
using Game.Scripts.Main.NetWork;

namespace Game.Scripts.Main;

/// <summary>
/// The update screen: version label, background music, consent check, release notes, the main-package update, the
/// code load and the hand-over to the first content scene.
/// </summary>
public class LoadHotUpdate : Engine.Core.Component
{
    private const string LaunchScene = "Assets/Game/Scenes/Launch";

    private string updateUrl = AppData.ResUrl + "/Quorrin/HotUpdateLog.txt";

    public Label? tx_slider;
    public Slider? sp_slider;
    public Label? tx_log;
    public SceneObject? logpanel;
    public Button? btn_log;
    public Button? btn_closeLog;
    public AudioSource? audioSource;
    public PrivacyTips? privacyTips;
    public EventLogHandle? eventLogHandle;

    private List<string> DllList { get; } = new() { "HotUpdate" };

    private List<string> BaseAOTList { get; } = new() { "mscorlib", "System", "System.Core" };

    /// <summary>Set when the download dialog was closed for a video or common package; left for the downloaded code.</summary>
    public static bool deletePackage;

    /// <summary>Whether the last <see cref="OnCheckPrivacy"/> found consent.</summary>
    public bool Privacy;

    private string bgmPath = "audio/hotupdate";

    protected override void OnCreate()
    {
        App.TargetFrameRate = 60;
        App.RunInBackground = true;
        if (privacyTips != null)
            privacyTips.Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        PackageUpdateManager.MainPackage?.UnloadUnusedAssets(10);
    }

    /// <summary>Puts up the version label, starts the music and either the update or the consent screen.</summary>
    public void Launch()
    {
        BuiltinResources.Load<Template>("Prefab/VersionInfo")!.Instantiate(Owner.Parent);
        logpanel?.SetActive(false);
        btn_log?.OnClick.AddListener(OpenLogPanel);
        btn_closeLog?.OnClick.AddListener(CloseLogPanel);
        OnPlayMusic();
        OnCheckPrivacy();
        if (Privacy)
            OnStartOnInitUpdate();
        else
            privacyTips?.Owner.SetActive(true);
    }

    /// <summary>Starts the release-notes fetch and the update routine; returns at once.</summary>
    public void OnStartOnInitUpdate()
    {
        _ = OnCheckUpdateLog();
        Action onDownloadComplete = StartGame;
        StartRoutine(OnStartInitAndDownloadAsset(onDownloadComplete)).OnFailed(e => ShowFailure(Log.MessageOf(e)));
    }

    // A launch that stopped leaves this screen up: the progress text says why instead of the last step it reached.
    private void ShowFailure(string error)
    {
        if (Exists(tx_slider))
            tx_slider!.Text = error;
    }

    /// <summary>Sets <see cref="Privacy"/> from the consent flag: any value but 0 counts.</summary>
    public void OnCheckPrivacy()
    {
        Privacy = false;
        if (Prefs.HasKey(PrivacyTips.PrivacyKey))
            Privacy = Prefs.GetInt(PrivacyTips.PrivacyKey) != 0;
    }

    /// <summary>Fetches a text by GET, polling every 20 ms; raises when the request fails. Main thread.</summary>
    public async Task<string> GetWebContent(string url)
    {
        MainThread.AssertMain("LoadHotUpdate.GetWebContent");
        using var request = HttpRequest.Get(url);
        _ = request.Send();
        while (true)
        {
            if (request.IsDone)
            {
                if (request.Result == HttpResult.Success)
                    return request.ResponseText ?? string.Empty;
                throw new InvalidOperationException("GetWebContent error, url: " + url);
            }

            await MainThread.Delay(20);
        }
    }

    // The notes task outlives the screen: after the hand-over it still sets the update log, and skips the widgets.
    private async Task OnCheckUpdateLog()
    {
        string text = await GetWebContent(updateUrl);
        PackageUpdateManager.updateLog = text;
        if (Exists(tx_log))
            tx_log!.Text = text;
        if (Exists(logpanel))
            logpanel!.SetActive(true);
    }

    private IEnumerator OnStartInitAndDownloadAsset(Action onDownloadComplete)
    {
        yield return WaitFixedStep.Instance;
        PackageUpdateManager.downloadType = PackageUpdateManager.DownloadType.DefaultPackage;
        PackageUpdateManager.OnSetSlider(tx_slider!, sp_slider!);
        eventLogHandle!.SendBehavioralByGuest(EventLogHandle.AcceptPrivacy, EventLogHandle.HotUpdateStart);
        eventLogHandle.SendRecordByGuest(57, null);
        yield return PackageUpdateManager.Init(false);
        AOTMetaLoader.LoadHotUpdateDll(DllList, BaseAOTList);
        eventLogHandle.SendBehavioralByGuest(EventLogHandle.HotUpdateStart, EventLogHandle.HotUpdateEnd);
        eventLogHandle.SendRecordByGuest(58, null);
        onDownloadComplete();
    }

    private void OnPlayMusic()
    {
        var clip = BuiltinResources.Load<AudioClip>(bgmPath);
        if (clip == null)
            return;
        audioSource!.Clip = clip;
        audioSource.Play();
        audioSource.Owner.PersistAcrossSceneLoads();
    }

    private void OpenLogPanel() => logpanel?.SetActive(true);

    private void CloseLogPanel() => logpanel?.SetActive(false);

    private void StartGame() => StartRoutine(OnStartLoadInitScene());

    private IEnumerator OnStartLoadInitScene()
    {
        PackageUpdateManager.hotUpdate = false;
        Log.Info("开始加载场景====" + PackageUpdateManager.MainPackage);
        yield return new WaitRealSeconds(0.5);
        Prefs.SetInt(PrivacyTips.PrivacyKey, 1);
        var load = PackageUpdateManager.MainPackage!.OpenScene(LaunchScene, SceneLoadMode.Single, Ardo.Loading.ScenePhysics.None, false, 0);
        yield return load;

        // A scene that opened ended this screen with the launcher scene; one that did not leaves it up, saying why.
        if (load.Status == Ardo.Operations.OperationStatus.Failed)
        {
            Log.Error(load.Error);
            ShowFailure(load.Error);
        }
    }

    private void OnSetSlider(string str, float f)
    {
        if (tx_slider != null)
            tx_slider.Text = str;
        if (sp_slider != null)
            sp_slider.Value = f;
    }

    private bool OnCheckAppVersion() => false;

    /// <summary>True when <paramref name="now"/> is a lower dotted version than <paramref name="min"/>.</summary>
    internal static bool IsVersionLower(string now, string min)
    {
        int[] a = ParseVersion(now), b = ParseVersion(min);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x < y;
        }

        return false;
    }

    /// <summary>The parts of a dotted version; a part that is no 32-bit integer counts as 0.</summary>
    internal static int[] ParseVersion(string version) =>
        version.Split('.').Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0).ToArray();
}
