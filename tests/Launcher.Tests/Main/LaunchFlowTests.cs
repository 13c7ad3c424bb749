/*
 * Drives the launcher scene from the environment panel through consent, package update and code
 * load to the hand-over, where the content scene replaces the launcher. LauncherFixture serves the
 * package and release notes from a local host and records log lines, scene loads and telemetry.
 * Tests store a consent value before LoadScene when they want to skip the privacy screen, then
 * confirm the panel and run frames until the expected event. The failure tests check that the
 * launcher stays open, shows the error and sends no record 58.
 */
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Media;
using Engine.UI;
using Game.Scripts.Main;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

public class LaunchFlowTests
{
    /// <summary>
    /// Must match the launcher's own key to the letter, or the stored consent would not be found.
    /// </summary>
    private const string ConsentKey = "TalmerixPricacy";

    [Fact]
    public void A_first_start_asks_for_consent_updates_loads_the_code_and_hands_over_with_the_telemetry_in_order()
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        f.WriteReleaseNotes("新的故事来啦");
        f.LoadScene();
        Assert.False(f.IsShown("Canvas/PrivacyTips"));
        f.Engine.Frame();
        // Each record sends two requests, and TelemetryPairs groups them by arrival, two at a
        // time. Waiting here without frames keeps the next record's requests from mixing into this
        // pair.
        f.AwaitTelemetry(2);
        f.ConfirmPanel();
        f.Engine.Frame();
        Assert.True(f.IsShown("Canvas/PrivacyTips"));
        Assert.True(f.IsShown("Canvas/VersionInfo"));
        Assert.False(f.IsShown("Canvas/LoadHotUpdate/logpanel"));
        Assert.True(f.Component<AudioSource>("audioSource").IsPlaying);
        // Showing the screen stores nothing; the key appears only after the click.
        Assert.False(Prefs.HasKey(ConsentKey));

        f.Click("Canvas/PrivacyTips/Panel/btn_right");
        f.AwaitTelemetry(4);
        Assert.Equal(1, Prefs.GetInt(ConsentKey));
        Assert.False(f.IsShown("Canvas/PrivacyTips"));
        f.RunUntilHandOver();

        // Four records of two requests each: start, consent, update start and update end.
        f.TelemetryWhenCount(8);
        Assert.Equal(["B:Android>软件启动 R:1", "B:软件启动>接收隐私协议 R:56", "B:接收隐私协议>热更开始 R:57", "B:热更开始>热更结束 R:58"],
            f.TelemetryPairs());
        Assert.Contains("Assembly loaded HotUpdate successfully", f.Logged("Assembly loaded"));
        // One line for each of the three base images in the package: mscorlib, System and
        // System.Core.
        Assert.Equal(3, f.Logged("SupplementMetadata:").Count);
        // The launcher's objects go with its scene, but the audio source outlives the change so
        // that it can be found in the new one.
        Assert.Null(f.At("GameLaunch"));
        Assert.NotNull(f.At("audioSource"));
        Assert.False(Pum.hotUpdate);
        Assert.Equal("新的故事来啦", Pum.updateLog);

        // The hand-over line comes in the step of record 58's send; the scene opens at least 0.5 s of real time later.
        double handOver = f.Stamped.Single(x => x.Message.StartsWith("开始加载场景====", StringComparison.Ordinal)).Time;
        Assert.Equal("开始加载场景====Ardo.AssetPackage", f.Logged("开始加载场景====").Single());
        Assert.True(f.SceneLoads.Single(s => s.Name == "Launch").Time - handOver >= 0.5);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void Only_a_stored_value_other_than_0_counts_as_consent(int stored, bool screenShown)
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        Prefs.SetInt(ConsentKey, stored);
        f.LoadScene();
        f.ConfirmPanel();
        f.Engine.Frame();
        Assert.Equal(screenShown, f.IsShown("Canvas/PrivacyTips"));
        if (screenShown)
            return;

        var seen = false;
        // The flag is updated on each check, so a privacy screen that opens and closes again
        // before the hand-over is still caught.
        f.Engine.RunUntil(() => (seen |= f.IsShown("Canvas/PrivacyTips")) || f.At("ContentRoot") != null);
        Assert.False(seen);
        // The stored 5 has become 1, so an accepted value is written back in its usual form.
        Assert.Equal(1, Prefs.GetInt(ConsentKey));
        // Six requests make three records, since no consent record is sent. The R entries are
        // sorted because their arrival order is not fixed here.
        var telemetry = f.TelemetryWhenCount(6);
        Assert.DoesNotContain("R:56", telemetry);
        Assert.Equal(["R:1", "R:57", "R:58"], telemetry.Where(t => t.StartsWith('R')).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_release_notes_come_from_the_default_resource_host_whatever_the_panel_picks()
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        f.WriteReleaseNotes("公告");
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.Engine.RunUntil(() => f.IsShown("Canvas/TestPanel"));
        f.Engine.Frame();
        // The second option is the production resource host, as the ResUrl check below confirms.
        f.Component<Dropdown>("Canvas/TestPanel/Panel/DropRes").Value = 1;
        f.Click("Canvas/TestPanel/Panel/BtnConfirm");
        Assert.Equal(f.Server.ProductionResourceBase, AppData.ResUrl);
        f.Engine.RunUntil(() => Pum.updateLog == "公告");
        Assert.True(f.IsShown("Canvas/LoadHotUpdate/logpanel"));
        Assert.Equal("公告", f.Text("Canvas/LoadHotUpdate/logpanel/Panel/tx_log"));
        f.RunUntilHandOver();

        var notes = f.Server.Journal.ForPath("/Quorrin/HotUpdateLog.txt");
        // The notes were asked for once, from the default host, while each package request went to
        // the production host chosen in the panel.
        Assert.Equal(HostRole.Resources, Assert.Single(notes).Role);
        Assert.All(f.Server.Journal.Entries.Where(e => e.Path.StartsWith("/Quorrin/Android/", StringComparison.Ordinal)),
            e => Assert.Equal(HostRole.ProductionResources, e.Role));
    }

    /// <summary>
    /// Null writes no file, so the request fails; an empty string writes an empty file, which is a
    /// successful answer with no text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_release_notes_show_nothing_and_empty_ones_open_the_panel_empty(string? notes)
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        if (notes != null)
            f.WriteReleaseNotes(notes);
        // A preset value tells the cases apart: missing notes leave "earlier" in place, empty ones
        // replace it with "".
        Pum.updateLog = "earlier";
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.ConfirmPanel();
        f.Engine.RunUntil(() => f.Server.Journal.ForPath("/Quorrin/HotUpdateLog.txt").Count == 1);
        // The journal shows only that the request arrived. Running on to the code load and a few
        // frames more gives the answer time to be handled, which matters most when nothing should
        // appear.
        f.Engine.RunUntil(() => f.Logged("Assembly loaded").Count > 0);
        f.Engine.Frames(5);
        Assert.Equal(notes != null, f.IsShown("Canvas/LoadHotUpdate/logpanel"));
        Assert.Equal(notes ?? "earlier", Pum.updateLog);
        f.RunUntilHandOver();
    }

    [Fact]
    public void Release_notes_over_the_size_cap_show_nothing_and_the_update_goes_on()
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        // Each 'a' is one byte in UTF-8, so the file is exactly one byte over the cap.
        f.WriteReleaseNotes(new string('a', (int)Engine.Net.HttpRequest.DefaultMaxResponseBytes + 1));
        Pum.updateLog = "earlier";
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.ConfirmPanel();
        f.Engine.RunUntil(() => f.Server.Journal.ForPath("/Quorrin/HotUpdateLog.txt").Count == 1);
        f.RunUntilHandOver();
        f.Engine.Frames(5);
        Assert.False(f.IsShown("Canvas/LoadHotUpdate/logpanel"));
        Assert.Equal("earlier", Pum.updateLog);
    }

    [Fact]
    public void Release_notes_that_arrive_after_the_hand_over_only_set_the_update_log()
    {
        // The delay holds back only the notes, so the update overtakes them and the launcher is
        // gone when they arrive.
        using var f = new LauncherFixture(configure: o => o.Faults.Add(FaultRule.Delay("/Quorrin/HotUpdateLog.txt", 1500)));
        f.BuildMain();
        f.WriteReleaseNotes("late");
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.ConfirmPanel();
        f.RunUntilHandOver();
        Assert.Equal("", Pum.updateLog);
        f.Engine.RunUntil(() => Pum.updateLog == "late");
        // The late answer must not touch the log panel that was removed with the launcher scene,
        // as this could log an error.
        Assert.DoesNotContain(f.Stamped, x => x.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void An_empty_resource_host_ends_the_update_before_the_code_load_and_the_hand_over()
    {
        using var f = new LauncherFixture();
        f.BuildMain();
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.Engine.RunUntil(() => f.IsShown("Canvas/TestPanel"));
        f.Engine.Frame();
        // Index 2 is the custom option, which takes the address from the input field, here left
        // empty.
        f.Component<Dropdown>("Canvas/TestPanel/Panel/DropRes").Value = 2;
        f.Component<InputField>("Canvas/TestPanel/Panel/InputRes").Text = "";
        f.Click("Canvas/TestPanel/Panel/BtnConfirm");
        f.Engine.RunUntil(() => f.Stamped.Any(x => x.Kind == LogKind.Exception));
        // Extra frames give a launch that wrongly carried on the time to load code or hand over
        // before the checks.
        f.Engine.Frames(60, 0.05);
        Assert.Contains(f.Stamped, x => x.Kind == LogKind.Exception && x.Message.Contains("The server address is not available"));
        Assert.Empty(f.Logged("Assembly loaded"));
        Assert.Empty(f.Logged("开始加载场景===="));
        // Four requests are the start and update-start records; the update-end record is missing
        // because the update failed.
        Assert.DoesNotContain("R:58", f.TelemetryWhenCount(4));
        Assert.NotNull(f.At("GameLaunch"));
    }

    /// <summary>
    /// In the first case the scene is left out of the package; in the second it is there but names
    /// a component type that the code image does not have. The update and code load succeed in
    /// both, so only the opening of the scene fails.
    /// </summary>
    [Theory]
    [InlineData("missing", "Package DefaultPackage has no scene Assets/Game/Scenes/Launch.")]
    [InlineData("unbuildable", "Scene Assets/Game/Scenes/Launch failed to open: Assets/Game/Scenes/Launch: unknown component type 'HotUpdate.NoSuchComponent'.")]
    public void A_first_scene_that_does_not_open_keeps_the_launcher_with_the_error_on_the_progress_text(string scene, string error)
    {
        using var f = new LauncherFixture();
        f.BuildMain(withScene: scene != "missing", sceneComponent: "HotUpdate.NoSuchComponent");
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.ConfirmPanel();
        f.Engine.RunUntil(() => f.Logged("开始加载场景====").Count > 0);
        f.Engine.Frames(60, 0.05);
        Assert.Equal(error, Assert.Single(f.Stamped, x => x.Kind == LogKind.Error).Message);
        Assert.Equal(error, f.Text("Canvas/LoadHotUpdate/tx_slider"));
        Assert.NotNull(f.At("GameLaunch"));
        // Find also sees hidden objects, so nothing of the half-built scene may be left, not even
        // inactive.
        Assert.Null(f.Find("ContentRoot"));
        Assert.Equal(["Launcher"], f.Engine.Host.World.Scenes.Loaded.Select(s => s.Name));
    }

    /// <summary>
    /// The first two cases fail through the address typed into the panel, the third through package
    /// bytes that are no assembly. Its expected text is null because the loader's wording is not
    /// fixed here, only that the log and the progress text agree.
    /// </summary>
    [Theory]
    [InlineData("empty host", "[DefaultPackage] The server address is not available. Please check the network.")]
    [InlineData("host down", "资源包为空")]
    [InlineData("bad code", null)]
    public void A_failed_update_shows_its_logged_error_on_the_progress_text(string road, string? expected)
    {
        using var f = new LauncherFixture();
        f.BuildMain(code: road == "bad code" ? "MZ not an assembly"u8.ToArray() : null);
        Prefs.SetInt(ConsentKey, 1);
        f.LoadScene();
        f.Engine.RunUntil(() => f.IsShown("Canvas/TestPanel"));
        f.Engine.Frame();
        if (road != "bad code")
        {
            f.Component<Dropdown>("Canvas/TestPanel/Panel/DropRes").Value = 2;
            f.Component<InputField>("Canvas/TestPanel/Panel/InputRes").Text = road == "host down" ? TestSupport.Loopback.ClosedAddress() : "";
        }

        f.Click("Canvas/TestPanel/Panel/BtnConfirm");
        f.Engine.RunUntil(() => f.Stamped.Any(x => x.Kind == LogKind.Exception));
        f.Engine.Frames(60, 0.05);
        // Single also checks that the failure is logged as an exception once and not again further
        // up.
        string logged = Assert.Single(f.Stamped, x => x.Kind == LogKind.Exception).Message;
        if (expected != null)
            Assert.Equal(expected, logged);
        Assert.Equal(logged, f.Text("Canvas/LoadHotUpdate/tx_slider"));
        Assert.Empty(f.Logged("开始加载场景===="));
        Assert.DoesNotContain("R:58", f.TelemetryWhenCount(4));
    }
}
