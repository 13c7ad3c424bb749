/*
 * Decides how the app leaves its first screen, using engine routines on a scene component. OnStart
 * starts StartGame, which passes LoadHotUpdate.Launch to TestPanel as a callback when a network is
 * reachable; otherwise the confirm button leads through RestartGame back to the same routine.
 * StartupFlow is a separate path that asks the API host for the common configuration, then for the
 * app configuration, and stores both answers in the static AppData, where the update code finds
 * its addresses and versions. RunSafe turns an exception from either request into the reminder
 * panel and a false result.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Json;
using Engine.Net;
using Engine.Platform;
using Engine.UI;
using Game.Scripts.Main.Component;
using Game.Scripts.Main.NetWork;
using Game.Scripts.Main.Platform;

namespace Game.Scripts.Main;

/// <summary>
/// The launcher's entry: wires the network reminder, sends the launch telemetry and runs the start, which shows the
/// environment panel when a network is reachable and the reminder otherwise.
/// </summary>
public class GameLaunch : Engine.Core.Component
{
    /// <summary>
    /// None of these five references is assigned in this class. OnStart dereferences BtnConfirm and
    /// LoadHotUpdate without a test, and LoadHotUpdate must carry its eventLogHandle too, so they
    /// have to be filled in before the component starts.
    /// </summary>
    public TestPanel? TestPanel;
    public LoadHotUpdate? LoadHotUpdate;
    public SceneObject? ReminderPanel;
    public Label? TxtTime;
    public Button? BtnConfirm;

    /// <summary>
    /// Both routes begin with a slash and are appended directly to ServerUrl, so the host setting
    /// must not end in one.
    /// </summary>
    private const string GetAppConfigRoute = "/Api/Config/GetAppConfig";
    private const string GetAppCommonConfigRoute = "/Api/Config/GetAppCommonConfig";

    // The production API host base, a setting of its own.
    private static string ServerUrl => HostSettings.ProductionApiHost;

    /// <summary>When this launch started (local time); for the downloaded code.</summary>
    public static DateTime LaunchTime { get; set; }

    protected override void OnStart()
    {
        BtnConfirm!.OnClick.AddListener(RestartGame);
        LaunchTime = LocalClock.Now;
        // Both events are posted without waiting for an answer and before reachability is tested,
        // so a launch without a network attempts them as well. A retry through RestartGame does
        // not send them again.
        LoadHotUpdate!.eventLogHandle!.SendBehavioralByGuest(AppData.Platform, EventLogHandle.BehavioralLaunch);
        LoadHotUpdate.eventLogHandle.SendRecordByGuest(1, null);
        StartRoutine(StartGame());
    }

    private IEnumerator StartGame()
    {
        // Runs on every pass through this routine, so each press of the confirm button calls it
        // once more.
        PlatMsgManager.Instance.Init();
        if (App.Reachability != NetworkReachability.NotReachable)
        {
            Action launch = LoadHotUpdate!.Launch;
            TestPanel!.Init(launch);
        }
        else
        {
            OpenReminderPanel(true);
        }

        yield break;
    }

    private void RestartGame()
    {
        // The panel is hidden before reachability is tested again; if there is still no network,
        // StartGame reopens it with a new time.
        OpenReminderPanel(false);
        StartRoutine(StartGame());
    }

    private void OpenReminderPanel(bool value)
    {
        // The time is written only on opening, in the sortable pattern yyyy-MM-ddTHH:mm:ss, so
        // closing leaves the last text in place.
        if (value)
            TxtTime!.Text = string.Format(CultureInfo.InvariantCulture, "检测时间：{0:s}", LocalClock.Now);
        // The button accepts presses only while the panel is up, which keeps one reminder from
        // starting several retries.
        BtnConfirm!.Interactable = value;
        ReminderPanel!.SetActive(value);
    }

    // The configuration start flow below fetches the endpoints from the configuration service and launches the
    // update screen without the environment panel. Nothing starts it.
    internal IEnumerator StartupFlow()
    {
        // Written by the completion callbacks of RunSafe. Each yield has to run its nested routine
        // to the end before the next line reads the flag.
        bool stepSuccess = true;
        yield return RunSafe(GetAppCommonConfig(), () => OpenReminderPanel(true), ok => stepSuccess = ok);
        if (!stepSuccess)
            yield break;
        // The second request starts only after the first succeeded, and the update screen launches
        // only after both did.
        yield return RunSafe(GetAppConfig(), () => OpenReminderPanel(true), ok => stepSuccess = ok);
        if (stepSuccess)
            LoadHotUpdate!.Launch();
    }

    /// <summary>
    /// Steps another routine by hand so that its exceptions can be caught. Only what is thrown by
    /// the routine's own MoveNext or Current is caught here. On failure onError runs first, then
    /// onComplete receives false; a normal end gives true.
    /// </summary>
    private static IEnumerator RunSafe(IEnumerator routine, Action? onError, Action<bool>? onComplete)
    {
        bool success = true;
        while (true)
        {
            // C# allows no yield return inside a try block that has a catch, so the value is taken
            // inside the block and yielded after it.
            object? current;
            try
            {
                if (!routine.MoveNext())
                    break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                Log.Warning("Coroutine error: " + e.Message);
                success = false;
                onError?.Invoke();
                break;
            }

            yield return current;
        }

        onComplete?.Invoke(success);
    }

    /// <summary>
    /// Sends the message as JSON and returns while the request may still be running. The caller
    /// polls IsDone and owns the disposal. UTF8Encoding(false) keeps a byte order mark out of the
    /// body.
    /// </summary>
    private static HttpRequest WebNotice(string route, object msg, string method)
    {
        var request = new HttpRequest(route, method);
        request.SetHeader("Content-Type", "application/json");
        request.Body = new UTF8Encoding(false).GetBytes(JsonMapper.ToJson(msg));
        request.Response = new BufferedResponse();
        request.Send();
        return request;
    }

    private IEnumerator GetAppCommonConfig()
    {
        // The using declaration disposes the request on each way out: answer, failed request or
        // timeout.
        using var www = WebNotice(ServerUrl + GetAppCommonConfigRoute, new EmptyDto(), "POST");
        float timeout = 10;
        double startTime = GameTime.Time;
        var fixedUpdate = new WaitFixedStep();
        while (true)
        {
            // Failure is tested first, so the next branch can take a finished request as a
            // successful one. The exception ends this routine and reaches RunSafe.
            if (www.IsDone && www.Result != HttpResult.Success)
                throw new InvalidOperationException("WebRequest [POST] error, url: " + ServerUrl + " route: " + GetAppCommonConfigRoute);
            if (www.IsDone)
            {
                // An answer that cannot be parsed is logged here and does not reach RunSafe as an
                // exception.
                try
                {
                    var dto = JsonMapper.FromJson<GetAppCommonConfigResultDto>(www.ResponseText ?? string.Empty)!;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "GetAppVersion: CurrentAppVersion[{0}] MinimumAppVersion[{1}] Time[{2}]",
                        dto.CurrentAppVersion, dto.MinimumAppVersion, dto.Time));
                    AppData.CurrentAppVersion = dto.CurrentAppVersion;
                    AppData.MinimumAppVersion = dto.MinimumAppVersionForAndroid;
                    AppData.Time = dto.Time;
                }
                catch (Exception e)
                {
                    Log.Error("WebRequest " + nameof(JsonMapper.FromJson) + " error. " + e.Message);
                }

                yield break;
            }

            // Measured on the game clock from just after sending and checked once per fixed step.
            // The comparison is strict, so a difference of exactly 10 still waits.
            if (GameTime.Time - startTime > timeout)
            {
                Log.Warning("GetAppCommonConfig 请求超时");
                throw new TimeoutException("GetAppCommonConfig 请求超时");
            }

            yield return fixedUpdate;
        }
    }

    private IEnumerator GetAppConfig()
    {
        // The environment name is lowered with the invariant culture, so the device's language
        // cannot change the text sent.
        var body = new GetAppConfigDto
        {
            Environment = AppData.GetEnv().ToLowerInvariant(),
            Platform = AppData.Platform,
            AppVersion = App.Version,
            ClientGuid = AppData.ClientGuid,
        };
        using var www = WebNotice(ServerUrl + GetAppConfigRoute, body, "POST");
        float timeout = 10;
        double startTime = GameTime.Time;
        var fixedUpdate = new WaitFixedStep();
        while (true)
        {
            if (www.IsDone && www.Result != HttpResult.Success)
                throw new InvalidOperationException("WebRequest [POST] error, url: " + ServerUrl + " route: " + GetAppConfigRoute + " ");
            if (www.IsDone)
            {
                try
                {
                    var dto = JsonMapper.FromJson<GetAppConfigResultDto>(www.ResponseText ?? string.Empty)!;
                    // Building this line also checks the answer: a null or empty URL list makes
                    // Fold throw, and a missing package key makes the lookup throw. Both happen
                    // before the first assignment below, so AppData then keeps its earlier values.
                    Log.Info("GetConfig: ServiceUrl[" + Fold(dto.ServiceUrl) + "] WebSocketUrl[" + Fold(dto.WebSocketUrl)
                        + "] ResUrl[" + dto.ResUrl + "] ResVersion[" + dto.Packages!["MainPackage"] + "] VideoPackage["
                        + dto.Packages["VideoPackage"] + "]ConfigPackage[" + dto.Packages["ConfigPackage"] + "]");
                    // The API list comes from the host that was just asked; the ServiceUrl list of
                    // the answer is only logged.
                    AppData.ApiUrls = new List<string> { ServerUrl };
                    AppData.WsUrls = dto.WebSocketUrl!;
                    AppData.ResUrl = dto.ResUrl!;
                    AppData.ResVersion = dto.Packages["MainPackage"];
                    AppData.VideoVersion = dto.Packages["VideoPackage"];
                    AppData.ConfigVersion = dto.Packages["ConfigPackage"];
                    AppData.OpenLog = dto.OpenLog;
                    AppData.UploadLog = dto.UploadLog;
                }
                catch (Exception e)
                {
                    Log.Error("WebRequest " + nameof(JsonMapper.FromJson) + " error. " + e.Message);
                }

                yield break;
            }

            if (GameTime.Time - startTime > timeout)
            {
                Log.Error("GetAppConfig 请求超时");
                throw new TimeoutException("GetAppConfig 请求超时");
            }

            yield return fixedUpdate;
        }
    }

    // Folds the list from its first element: each next element goes in front, so a, b, c reads c,b,a.
    private static string Fold(List<string>? list) => list!.Aggregate((joined, next) => next + "," + joined);
}
