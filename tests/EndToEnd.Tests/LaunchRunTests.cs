/*
 * Plays scripted start-ups of the player and checks its output, the telemetry that reached the
 * host, the saved preferences and the package cache. A LauncherSession holds the settings, the
 * data folder and the host, so a later Run in the same session finds the consent and packages an
 * earlier one left. Scripts are joined from shared steps: confirm the panel, accept the consent
 * only while none is stored, then wait for the content. Settings are changed before the Run they
 * are meant for, and the journal is cleared between runs where only the later run's requests
 * should count.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The real executable, headless, through its start-up screens against the development host.</summary>
[Collection(nameof(LaunchRunTests))] // starts no engine: runs beside the classes that do
public class LaunchRunTests
{
    // The pause keeps the launch telemetry well ahead of the requests that the confirm brings on.
    private static readonly string[] ConfirmPanel = ["wait Canvas/TestPanel", "sleep 0.5", "click Canvas/TestPanel/Panel/BtnConfirm"];
    /// <summary>
    /// Only for a session without stored consent; later runs leave these steps out, as the consent
    /// screen does not come up again.
    /// </summary>
    private static readonly string[] AcceptConsent = ["wait Canvas/PrivacyTips/Panel/btn_right", "click Canvas/PrivacyTips/Panel/btn_right"];

    /// <summary>
    /// The long wait on the first step covers the update and load before the content; the log line
    /// and the label then show that the content's scene really started.
    /// </summary>
    private static readonly string[] HandOver =
    [
        "wait Canvas/ContentHome 60",
        "wait-log \"[HotUpdate] content scene started\"",
        "expect Canvas/ContentHome/Card/TxtVersions \"资源版本 development\"",
    ];

    [Fact]
    public void A_first_start_goes_through_consent_to_the_content_and_a_second_start_skips_the_consent_screen()
    {
        using var session = new LauncherSession();
        var first = session.Run([.. ConfirmPanel, .. AcceptConsent, .. HandOver, "quit"]);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("Assembly loaded HotUpdate successfully", first.Output);
        Assert.Contains("开始加载场景====Ardo.AssetPackage", first.Output);
        // Sorting makes the check independent of arrival order, while the full list still catches
        // a missing, extra or repeated record. The expected values must stand in ordinal order
        // themselves: "B" before "R", and Latin letters before Chinese ones.
        Assert.Equal(["B:Android>软件启动", "B:接收隐私协议>热更开始", "B:热更开始>热更结束", "B:软件启动>接收隐私协议", "R:1", "R:56", "R:57", "R:58"],
            session.Telemetry().Order(StringComparer.Ordinal));
        // The consent step and the update start leave one fixed step apart, each request on a send of its own, so
        // those two may reach the host either way round; the unit tests pin their order as sent.
        var steps = session.TelemetrySteps();
        Assert.Equal(["软件启动", "热更结束"], [steps[0], steps[3]]);
        // The range 1..3 leaves out its end, so it takes the two middle steps, at indexes 1 and 2.
        Assert.Equal(["接收隐私协议", "热更开始"], steps[1..3].Order(StringComparer.Ordinal));
        Assert.Equal(1, session.Preferences().GetProperty("TalmerixPricacy").GetProperty("int").GetInt32());
        // The id in the saved preferences must be the one the content scene logged, so both sides
        // use the same client.
        string client = session.Preferences().GetProperty("Brenvoinfo-ClientGuid").GetProperty("string").GetString()!;
        Assert.Contains("[HotUpdate] content scene started, client " + client, first.Output);

        // With the consent stored, nothing waits for an accept: the content comes straight after the panel.
        session.Server.Journal.Clear();
        var second = session.Run([.. ConfirmPanel, .. HandOver, "quit"]);
        Assert.True(second.ExitCode == 0, second.Output);
        // Against the first start, two records are gone: R:56 and the step from start to consent.
        Assert.Equal(["B:Android>软件启动", "B:接收隐私协议>热更开始", "B:热更开始>热更结束", "R:1", "R:57", "R:58"],
            session.Telemetry().Order(StringComparer.Ordinal));
        Assert.Equal(["软件启动", "热更开始", "热更结束"], session.TelemetrySteps());
        // The first run left the package in the cache, so no download may begin.
        Assert.DoesNotContain("开始下载", second.Output);
    }

    [Fact]
    public void A_confirm_in_the_panel_s_first_frame_keeps_the_stored_choices()
    {
        using var session = new LauncherSession();
        string host = session.Settings["DefaultResourceHost"];
        // The preferences must be in place before the first run, so the test makes the folder
        // itself; the call does nothing if it is there already.
        Directory.CreateDirectory(session.DataDir);
        // With three dollar signs only triple braces insert a value, so the double braces that
        // close the JSON objects stay literal.
        File.WriteAllText(Path.Combine(session.DataDir, "prefs.json"), $$$"""
            {"TalmerixPricacy": {"int": 1},
             "Talmerix-index-res": {"int": 2}, "Talmerix-custom-res": {"string": "{{{host}}}"},
             "Talmerix-index-version-video": {"int": 1}, "Talmerix-custom-version-video": {"string": "v7"}}
            """);

        // The confirm goes out on the first frame the panel is up.
        var run = session.Run(["click Canvas/TestPanel/Panel/BtnConfirm 30", $"wait-log \"设置资源: DefaultPackage {host}/Quorrin/Android/development\" 20", "quit"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("The server address is not available", run.Output);
        var prefs = session.Preferences();
        // Confirming must leave the stored choices alone: still 2 for the resource host, and 1
        // with "v7" for the video version. The log line awaited above shows that the stored host
        // was also the one used.
        Assert.Equal(2, prefs.GetProperty("Talmerix-index-res").GetProperty("int").GetInt32());
        Assert.Equal(1, prefs.GetProperty("Talmerix-index-version-video").GetProperty("int").GetInt32());
        Assert.Equal("v7", prefs.GetProperty("Talmerix-custom-version-video").GetProperty("string").GetString());
    }

    [Fact]
    public void The_packages_key_can_be_trusted_from_a_PEM_file()
    {
        // The rest is a plain first start, so the key setting is the only thing that differs.
        using var session = new LauncherSession { TrustKeyFromFile = true };
        var run = session.Run([.. ConfirmPanel, .. AcceptConsent, .. HandOver, "quit"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Assembly loaded HotUpdate successfully", run.Output);
    }

    [Fact]
    public void Timings_name_the_frame_that_drew_the_panel_and_each_step_and_the_start_keeps_its_compile_profile()
    {
        using var session = new LauncherSession();
        // The script has three steps, so "step 3" below is the quit.
        var run = session.Run(["wait Canvas/TestPanel", "sleep 0.3", "quit"], ["--timings"]);
        Assert.True(run.ExitCode == 0, run.Output);
        // Reads the frame number from a timing line. A line that is missing leaves an empty group,
        // on which long.Parse throws, so the test fails rather than comparing a default. The
        // argument is a regular expression, so its brackets need escaping.
        long Frame(string pattern) => long.Parse(Regex.Match(run.Output, pattern + @": frame (\d+), \d+\.\d{3} s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Single(Regex.Matches(run.Output, @"\[Timing\] panel ready"));
        // The wait sees the panel in the frame that shows it, and the panel counts as ready once that frame is drawn.
        Assert.Equal(Frame(@"\[Timing\] step 1"), Frame(@"\[Timing\] panel ready"));
        long quit = Frame(@"\[Timing\] step 3");
        Assert.True(quit > Frame(@"\[Timing\] step 2"), run.Output);
        // Group 1 spans the whole repeated run, as in " 16.7 16.6", which splits into two times.
        var frames = Regex.Match(run.Output, @"\[Timing\] frame ms:(( \d+\.\d)+)\r?\n").Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // One time is printed for each frame up to the quit: a quit on frame 40 must come with 40
        // times.
        Assert.Equal(quit, frames.Length);
        Assert.True(File.Exists(Path.Combine(session.DataDir, "startup-headless.jitprofile")), run.Output);

        // A run without the option shows that it alone brings the timing lines.
        var plain = session.Run(["wait Canvas/TestPanel", "quit"]);
        Assert.True(plain.ExitCode == 0, plain.Output);
        Assert.DoesNotContain("[Timing]", plain.Output);
    }

    [Theory]
    [InlineData("android", true)]
    [InlineData("windows", false)]
    public void Escape_on_the_environment_panel_quits_on_android_only(string platform, bool quits)
    {
        using var session = new LauncherSession();
        // A script runs one step a frame: the two steps after the key take the frames in which it is read and acted on.
        var run = session.Run(["wait Canvas/TestPanel", "key Escape", "sleep 0", "sleep 0", "wait Canvas/TestPanel 0", "quit"], ["--platform", platform]);
        // Both cases end with code 0, by Escape on android and by the quit step on windows, so the
        // code cannot tell them apart.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Script] ok 2: key Escape", run.Output);
        // Step 5 looks for the panel without waiting. On android the player has gone by then and
        // never reports the step; on windows the panel is still up and it passes.
        Assert.Equal(!quits, run.Output.Contains("[Script] ok 5: wait Canvas/TestPanel 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_network_the_reminder_shows_the_time_and_retry_checks_again()
    {
        using var session = new LauncherSession();
        var run = session.Run(
        [
            "wait Canvas/ReminderPanel",
            "expect Canvas/ReminderPanel/Panel/TxtTime 检测时间：",
            "sleep 1.2",
            "click Canvas/ReminderPanel/Panel/BtnConfirm",
            "wait Canvas/ReminderPanel",
            "expect Canvas/ReminderPanel/Panel/TxtTime 检测时间：",
            "sleep 1",
            "quit",
        ], ["--network", "none"]);
        Assert.True(run.ExitCode == 0, run.Output);
        // Only the launch records are sent; the flow stops at the reminder before any consent or
        // update step.
        Assert.Equal(["B:Android>软件启动", "R:1"], session.Telemetry().Order(StringComparer.Ordinal));
        // Splitting gives one piece more than there are matches, so three pieces mean two checks:
        // the one at start and the one from the retry button.
        Assert.Equal(2, run.Output.Split("[Platform] Init ").Length - 1);
    }

    [Fact]
    public void A_resource_host_that_is_down_stops_a_fresh_update_and_a_cached_package_still_hands_over()
    {
        using var session = new LauncherSession();
        // Kept so that the working host can be put back for the run that fills the cache.
        string host = session.Settings["DefaultResourceHost"];
        session.Settings["DefaultResourceHost"] = Loopback.ClosedAddress();

        // Nothing cached: the version and manifest failures are logged, and without a manifest there is nothing to
        // download, which ends the update with its error before the code load.
        var fresh = session.Run([.. ConfirmPanel, .. AcceptConsent, "wait-log 资源包为空 60", "expect Canvas/LoadHotUpdate/tx_slider 资源包为空 5", "sleep 1", "quit"]);
        // The failed update leaves the player running with its message on screen, so the script
        // still reaches quit and the code is 0.
        Assert.True(fresh.ExitCode == 0, fresh.Output);
        Assert.Contains("正在获取版本信息失败", fresh.Output);
        Assert.Contains("正在获取资源清单失败", fresh.Output);
        Assert.Matches(@"\[Exception\] [^\n]*资源包为空", fresh.Output);
        Assert.DoesNotContain("Assembly loaded", fresh.Output);
        // R:58 is among the records of both complete starts, so its absence shows that this one
        // stopped short.
        Assert.DoesNotContain("R:58", session.Telemetry());

        session.Settings["DefaultResourceHost"] = host;
        // No consent steps here: the failed run had already stored the consent. This run fills the
        // cache that the next one relies on.
        Assert.True(session.Run([.. ConfirmPanel, .. HandOver, "quit"]).ExitCode == 0);

        // With the package in the cache the failed requests are only logged, and the cached code and scene load.
        session.Settings["DefaultResourceHost"] = Loopback.ClosedAddress();
        session.Server.Journal.Clear();
        var cached = session.Run([.. ConfirmPanel, .. HandOver, "quit"]);
        Assert.True(cached.ExitCode == 0, cached.Output);
        Assert.Contains("正在获取版本信息失败", cached.Output);
        Assert.Contains("Assembly loaded HotUpdate successfully", cached.Output);
        // The last step is the end of the update, which is reached although each request to the
        // resource host failed.
        Assert.Equal("热更结束", session.TelemetrySteps()[^1]);
    }

    [Fact]
    public void A_cached_scene_changed_in_place_is_not_opened_and_the_next_update_fetches_it_again()
    {
        using var session = new LauncherSession();
        Assert.True(session.Run([.. ConfirmPanel, .. AcceptConsent, .. HandOver, "quit"]).ExitCode == 0);

        // Another colour, same size and time: only a hash of the bundle tells.
        string bundle = Assert.Single(Directory.GetFiles(Path.Combine(session.DataDir, "ardo", "DefaultPackage", "files"), "scenes*"));
        // Taken before the edit, since writing the file moves its time.
        var time = File.GetLastWriteTimeUtc(bundle);
        // One character is swapped for another, so the length stays the same. Were the colour not
        // in the bundle, nothing would change and the refusal awaited below would not come.
        File.WriteAllText(bundle, File.ReadAllText(bundle).Replace("#CDEFD4", "#CDEFD5", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(bundle, time);

        // The last wait, with no time allowed, checks that the loading screen is still up after
        // the refusal.
        var refused = session.Run([.. ConfirmPanel, "wait-log 开始加载场景 60", "expect Canvas/LoadHotUpdate/tx_slider SHA-256 5", "wait Canvas/LoadHotUpdate 0", "quit"]);
        Assert.True(refused.ExitCode == 0, refused.Output);
        Assert.DoesNotContain("content scene started", refused.Output);
        // The refused bundle is deleted, so the next update finds it missing and has to fetch it.
        Assert.False(File.Exists(bundle));

        // Without this the scene request of the first run would satisfy the check at the end.
        session.Server.Journal.Clear();
        var again = session.Run([.. ConfirmPanel, .. HandOver, "quit"]);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains(session.Server.Journal.Entries, r => r.Target.Contains("/scenes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_main_package_that_does_not_fit_waits_on_the_storage_dialog_whose_button_quits()
    {
        using var session = new LauncherSession();
        // The last step waits for text that is not expected to appear, so only the dialog's button
        // can end the run well. If the button did not quit, the step would time out and fail, and
        // the exit code would not be 0.
        var run = session.Run(
        [
            .. ConfirmPanel, .. AcceptConsent,
            "wait Canvas/UIDownloadTips 60",
            "expect Canvas/UIDownloadTips/panel/tx_desc 磁盘空间已满",
            "sleep 1",
            "click Canvas/UIDownloadTips/panel/btn_confirm",
            "wait-log \"never logged\" 20",
        ], ["--free-mib", "0"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Matches(@"\[Script\] ok \d+: click Canvas/UIDownloadTips/panel/btn_confirm", run.Output);
        Assert.DoesNotContain("Assembly loaded", run.Output);
        Assert.DoesNotContain("R:58", session.Telemetry());
    }

    [Fact]
    public void A_bundle_redirected_to_another_scheme_fails_its_download_and_nothing_is_sent_there()
    {
        using var session = new LauncherSession();
        using var listener = HostileHost.Endless(announce: false);
        // The address is that of the listener, with only the scheme changed, so a player that
        // followed the redirect would connect to it.
        string refused = "ftp://" + new Uri(listener.Base).Authority;
        string host = session.Settings["DefaultResourceHost"];
        // The version file, the manifest and the release notes come from the host; every bundle is sent elsewhere.
        using var redirect = HostileHost.Redirect(target =>
        {
            // The query is cut off first, as the suffix tests below would miss a path such as
            // "a.version?t=1".
            string path = target.Split('?')[0];
            bool bundle = path.Contains("/Quorrin/Android/", StringComparison.Ordinal)
                && !path.EndsWith(".version", StringComparison.Ordinal) && !path.EndsWith(".manifest", StringComparison.Ordinal);
            // Both outcomes are redirects that keep the full target, query included; only the
            // place they point to differs.
            return (bundle ? refused : host) + target;
        });
        // Set only now, as the address is known once the redirecting host is up.
        session.Settings["DefaultResourceHost"] = redirect.Base;

        var run = session.Run([.. ConfirmPanel, .. AcceptConsent, "wait-log \"ReadyToDownload 更新失败\" 60", "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        // The refused address is escaped because its dots would otherwise match any character.
        Assert.Matches(@"下载 出错\S+\+Refused the redirect from \S+ to " + System.Text.RegularExpressions.Regex.Escape(refused + "/Quorrin/Android/"), run.Output);
        Assert.Contains("下载结果False", run.Output);
        // The message alone would not prove that nothing was sent; the listener's empty record
        // does.
        Assert.Empty(listener.Targets);
    }
}
