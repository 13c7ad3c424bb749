using Desktop.Tests;
using DevHost;
using Pack;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The start-up screens in a real window under Xvfb, kept as pictures in artifacts/screenshots.</summary>
[Collection(nameof(ScreenshotTests))] // starts no engine: runs beside the classes that do
public class ScreenshotTests
{
    private static readonly (byte, byte, byte) Sky = (0xBF, 0xE4, 0xFF);

    public static string Folder => Path.Combine(Packer.FindRepoRoot(), "artifacts", "screenshots");

    [XvfbFact]
    public void The_start_up_screens_are_drawn_from_the_panel_to_the_content_scene()
    {
        // Holding back one bundle keeps the update screen in the middle of its download for a while.
        using var session = new LauncherSession(o => o.Faults.Add(FaultRule.Delay("/Quorrin/Android/development/aotmetadata*", 6000)));
        Directory.CreateDirectory(Folder);
        string Shot(string name) => "screenshot " + Path.Combine(Folder, name + ".png");
        using var display = XvfbDisplay.Start();
        using var scratch = new TempFolder("talmerix-update-later-");
        string later = scratch.Combine("later.png");
        var run = session.Run(
        [
            "wait Canvas/TestPanel",
            "sleep 0.5",
            Shot("1-environment-panel"),
            "click Canvas/TestPanel/Panel/BtnConfirm",
            "wait Canvas/PrivacyTips/Panel/btn_right",
            "sleep 0.5",
            Shot("2-consent"),
            "click Canvas/PrivacyTips/Panel/btn_privacy",
            "wait Canvas/ThirdVerify",
            "sleep 0.5",
            Shot("3-parental-gate"),
            "click Canvas/ThirdVerify/Panel/cancelButton",
            "sleep 0.3",
            "click Canvas/PrivacyTips/Panel/btn_right",
            "wait Canvas/LoadHotUpdate/logpanel 20",
            "sleep 0.5",
            Shot("4-release-notes"),
            "click Canvas/LoadHotUpdate/logpanel/Panel/btn_closeLog",
            "wait-log 开始下载aotmetadata 30",
            "sleep 1.5",
            Shot("5-update-progress"),
            "sleep 1",
            "screenshot " + later,
            "wait Canvas/ContentHome 60",
            "sleep 1",
            Shot("6-content-scene"),
            "quit",
        ], environment: new Dictionary<string, string> { ["DISPLAY"] = display.Name }, headless: false);

        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var name in new[] { "1-environment-panel", "2-consent", "3-parental-gate", "4-release-notes", "5-update-progress", "6-content-scene" })
            Assert.True(new FileInfo(Path.Combine(Folder, name + ".png")) is { Exists: true, Length: > 10_000 }, name);

        // The update screen's header is the looping video: (0,0)-(1280,542) of the 1280x720 window covers the sky
        // behind it and moves on within a second.
        var progress = Screenshot.Load(Path.Combine(Folder, "5-update-progress.png"));
        var second = Screenshot.Load(later);
        Assert.True(progress.ShareUnlike(0, 0, 1280, 540, Sky) > 0.5, "the video does not cover the sky");
        Assert.True(progress.ShareChanged(second, 0, 0, 1280, 540) > 0.2, "the video did not move on");
        Assert.True(progress.ShareChanged(second, 0, 560, 1280, 160) < 0.01, "more than the video changed");
    }
}
