using System.Collections;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Game.Scripts.Main;

namespace Launcher.Tests.Main;

public class StartupFlowTests
{
    private const string CommonRoute = "/Api/Config/GetAppCommonConfig";
    private const string AppRoute = "/Api/Config/GetAppConfig";

    private const string GoodApp = """
        {"ServiceUrl": ["http://a", "http://b"], "WebSocketUrl": ["ws://w/ws"], "ResUrl": "http://res",
         "Packages": {"MainPackage": "m1", "VideoPackage": "v1", "ConfigPackage": "c1"}, "OpenLog": true, "UploadLog": true}
        """;

    private const string GoodCommon = """
        {"CurrentAppVersion": "2.0.0", "MinimumAppVersion": "1.5.0", "MinimumAppVersionForAndroid": "1.6.0",
         "MinimumAppVersionForApple": "1.7.0", "Time": "2025-03-08T01:02:03Z"}
        """;

    private static LauncherFixture Start(string common = GoodCommon, string app = GoodApp, Action<DevHostOptions>? configure = null)
    {
        var f = new LauncherFixture(configure: configure);
        File.WriteAllText(f.ConfigFile, $$"""{"GetAppCommonConfig": {{common}}, "GetAppConfig": {{app}}}""");
        f.LoadScene();
        f.Engine.Frame();
        return f;
    }

    private static Routine RunFlow(LauncherFixture f, double frameSeconds = 1.0 / 60)
    {
        var launch = f.At("GameLaunch")!.GetComponent<GameLaunch>()!;
        var routine = launch.StartRoutine(launch.StartupFlow());
        f.Engine.RunUntil(() => routine.IsDone, 30, frameSeconds);
        return routine;
    }

    [Fact]
    public void Both_answers_fill_the_application_state_and_the_update_screen_is_launched()
    {
        using var f = Start();
        RunFlow(f);
        Assert.Equal("GetConfig: ServiceUrl[http://b,http://a] WebSocketUrl[ws://w/ws] ResUrl[http://res] ResVersion[m1] VideoPackage[v1]ConfigPackage[c1]",
            f.Logged("GetConfig:").Single());
        Assert.StartsWith("GetAppVersion: CurrentAppVersion[2.0.0] MinimumAppVersion[1.5.0] Time[", f.Logged("GetAppVersion:").Single());
        Assert.Equal(("2.0.0", "1.6.0"), (AppData.CurrentAppVersion, AppData.MinimumAppVersion));
        Assert.Equal([f.Server.ProductionApiBase], AppData.ApiUrls);
        Assert.Equal(["ws://w/ws"], AppData.WsUrls);
        Assert.Equal(("http://res", "m1", "v1", "c1"), (AppData.ResUrl, AppData.ResVersion, AppData.VideoVersion, AppData.ConfigVersion));
        Assert.True(AppData.OpenLog && AppData.UploadLog);
        Assert.True(f.IsShown("Canvas/PrivacyTips"));

        var sent = f.Server.Journal.ForPath(AppRoute).Single();
        Assert.Equal("application/json", sent.Header("Content-Type"));
        Assert.Contains("\"Environment\":\"development\",\"Platform\":\"Android\"", sent.BodyText);
        Assert.Equal("{}", f.Server.Journal.ForPath(CommonRoute).Single().BodyText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_still_running_after_10_s_of_scaled_time_ends_the_flow_with_the_reminder(bool common)
    {
        using var f = Start(configure: o => o.Faults.Add(FaultRule.Delay(common ? CommonRoute : AppRoute, 60_000)));
        string resBefore = AppData.ResUrl;
        RunFlow(f, 0.25);
        string step = common ? "GetAppCommonConfig" : "GetAppConfig";
        var kind = common ? LogKind.Warning : LogKind.Error;
        Assert.Equal([step + " 请求超时"], f.Logged(step + " 请求超时", kind));
        Assert.Equal(["Coroutine error: " + step + " 请求超时"], f.Logged("Coroutine error:", LogKind.Warning));
        Assert.True(f.IsShown("Canvas/ReminderPanel"));
        Assert.False(f.IsShown("Canvas/PrivacyTips"));
        if (common)
            Assert.Empty(f.Server.Journal.ForPath(AppRoute));
        Assert.Equal(resBefore, AppData.ResUrl);
    }

    [Fact]
    public void An_http_failure_logs_the_route_and_shows_the_reminder()
    {
        using var f = Start(configure: o => o.Faults.Add(FaultRule.Status(AppRoute, 500)));
        RunFlow(f);
        Assert.Equal(["Coroutine error: WebRequest [POST] error, url: " + f.Server.ProductionApiBase + " route: /Api/Config/GetAppConfig "],
            f.Logged("Coroutine error:", LogKind.Warning));
        Assert.True(f.IsShown("Canvas/ReminderPanel"));
        Assert.False(f.IsShown("Canvas/PrivacyTips"));
    }

    [Fact]
    public void A_common_answer_that_cannot_be_read_stores_nothing_and_the_flow_goes_on()
    {
        using var f = Start(common: "[1, 2]");
        AppData.CurrentAppVersion = "before";
        RunFlow(f);
        Assert.Single(f.Logged("WebRequest ", LogKind.Error), m => m.Contains(" error. "));
        Assert.Equal("before", AppData.CurrentAppVersion);
        Assert.Single(f.Server.Journal.ForPath(AppRoute));
        Assert.Equal("http://res", AppData.ResUrl);
    }

    [Theory]
    [InlineData("""{"ServiceUrl": ["a"], "WebSocketUrl": [], "ResUrl": "http://res", "Packages": {"MainPackage": "m", "VideoPackage": "v", "ConfigPackage": "c"}}""")]
    [InlineData("""{"ServiceUrl": ["a"], "WebSocketUrl": ["w"], "ResUrl": "http://res", "Packages": {"MainPackage": "m", "VideoPackage": "v"}}""")]
    [InlineData("""{"ServiceUrl": ["a"], "WebSocketUrl": ["w"], "ResUrl": "http://res"}""")]
    [InlineData("\"not an object\"")]
    [InlineData("""{"ServiceUrl": ["a"], "WebSocketUrl": ["w"], "ResUrl": "http://res", "Packages": {"MainPackage": "m", "VideoPackage": "v", "ConfigPackage": null}}""")]
    [InlineData("""{"ServiceUrl": ["a"], "WebSocketUrl": ["w", null], "ResUrl": "http://res", "Packages": {"MainPackage": "m", "VideoPackage": "v", "ConfigPackage": "c"}}""")]
    public void An_app_answer_without_a_list_or_key_changes_nothing_and_still_launches(string app)
    {
        using var f = Start(app: app);
        var (api, res, config) = (AppData.ApiUrls, AppData.ResUrl, AppData.ConfigVersion);
        RunFlow(f);
        Assert.Single(f.Logged("WebRequest ", LogKind.Error));
        Assert.Empty(f.Logged("GetConfig:"));
        Assert.Same(api, AppData.ApiUrls);
        Assert.Equal((res, config), (AppData.ResUrl, AppData.ConfigVersion));
        Assert.True(f.IsShown("Canvas/PrivacyTips"));
        Assert.False(f.IsShown("Canvas/ReminderPanel"));
    }
}
