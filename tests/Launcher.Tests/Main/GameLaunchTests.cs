/*
 * Tests the first step of a launch, where the network state decides between the reminder panel and
 * the environment panel. Each test loads the launcher scene through LauncherFixture and runs one
 * frame before it looks at the panels. Time comes from the fixture's clock, which starts at
 * StartLocal and moves on only with engine frames.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Scripts.Main;

namespace Launcher.Tests.Main;

public class GameLaunchTests
{
    [Fact]
    public void Without_a_network_the_reminder_shows_the_check_time_and_retry_checks_again()
    {
        using var f = new LauncherFixture(NetworkReachability.NotReachable);
        f.LoadScene();
        f.Engine.Frame();
        Assert.True(f.IsShown("Canvas/ReminderPanel"));
        Assert.False(f.IsShown("Canvas/TestPanel"));
        string first = f.Text("Canvas/ReminderPanel/Panel/TxtTime");
        // One frame adds 1/60 s to 09:05:30, and the format drops the fraction.
        Assert.Equal("检测时间：2025-03-08T09:05:30", first);
        Assert.True(f.Component<Button>("Canvas/ReminderPanel/Panel/BtnConfirm").Interactable);
        var launchTime = GameLaunch.LaunchTime;

        // The telemetry pair goes out before the network is looked at, and only once per launch.
        f.TelemetryWhenCount(2);
        Assert.Equal(["B:Android>软件启动 R:1"], f.TelemetryPairs());
        // Waiting for the telemetry ran frames for as long as the host took, so the retry's time follows the clock.
        f.Engine.Frames(120);
        f.Click("Canvas/ReminderPanel/Panel/BtnConfirm");
        Assert.True(f.IsShown("Canvas/ReminderPanel"));
        var retried = LauncherFixture.StartLocal.AddSeconds(f.Engine.Clock.Now);
        // The 120 frames alone make 2 s; the wait for telemetry may add more, so this is only a
        // lower bound.
        Assert.True(retried >= LauncherFixture.StartLocal.AddSeconds(2));
        Assert.Equal("检测时间：" + retried.ToString("s", CultureInfo.InvariantCulture), f.Text("Canvas/ReminderPanel/Panel/TxtTime"));
        // A retry refreshes the shown check time but must leave the launch time as first set.
        Assert.Equal(launchTime, GameLaunch.LaunchTime);

        f.Device.Network = NetworkReachability.ViaCarrierDataNetwork;
        f.Click("Canvas/ReminderPanel/Panel/BtnConfirm");
        Assert.False(f.IsShown("Canvas/ReminderPanel"));
        Assert.False(f.Component<Button>("Canvas/ReminderPanel/Panel/BtnConfirm").Interactable);
        Assert.True(f.IsShown("Canvas/TestPanel"));
        f.Engine.Frames(30);
        // Still the one pair from the start: neither the failed retry nor the successful one sends
        // another.
        Assert.Equal(2, f.Telemetry().Count);
    }

    [Fact]
    public void With_a_network_the_panel_shows_and_nothing_more_happens_until_confirm()
    {
        using var f = new LauncherFixture();
        f.LoadScene();
        f.Engine.Frame();
        Assert.True(f.IsShown("Canvas/TestPanel"));
        Assert.False(f.IsShown("Canvas/ReminderPanel"));
        Assert.Equal(LauncherFixture.StartLocal.AddSeconds(1.0 / 60), GameLaunch.LaunchTime, TimeSpan.FromMilliseconds(1));
        f.Engine.Frames(60);
        Assert.False(f.IsShown("Canvas/PrivacyTips"));
        Assert.Null(f.At("Canvas/VersionInfo"));
        // The release notes are not requested before the confirm click.
        Assert.Empty(f.Server.Journal.ForPath("/Quorrin/HotUpdateLog.txt"));
        Assert.NotNull(SceneObject.Find("PlatMsgManager"));
    }
}
