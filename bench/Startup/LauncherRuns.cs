using System.Globalization;
using EndToEnd.Tests;

namespace StartupBench;

/// <summary>What one start of the launcher measured.</summary>
/// <param name="PanelReady">Seconds from the process start to the environment panel drawn.</param>
/// <param name="HandOver">Seconds from the click on the panel's confirm to the content scene, the launcher's own waits taken out.</param>
/// <param name="FrameMs">Milliseconds of every frame, the first frame first.</param>
/// <param name="ClickFrame">The frame in which the click was given.</param>
public sealed record RunResult(double PanelReady, double HandOver, double[] FrameMs, long ClickFrame);

/// <summary>Starts of the real executable against the development host, with one data folder.</summary>
public sealed class LauncherRuns(string app, string dataDir, IReadOnlyDictionary<string, string> settings, string trustedKey,
    string scriptFolder, IDictionary<string, string> environment)
{
    /// <summary>The launcher's own waits between the confirm and the content scene: four of 0.5 s in the update.</summary>
    public const double LauncherWaits = 2.0;

    private const string Panel = "Canvas/TestPanel";

    // Line numbers of the script's click and of the wait for the content scene.
    private const int ClickLine = 3, ContentLine = 4;

    private static readonly string[] Script =
    [
        $"wait {Panel} 30",
        "sleep 1",
        $"click {Panel}/Panel/BtnConfirm",
        "wait Canvas/ContentHome 60",
        "wait-log \"[HotUpdate] content scene started\" 10",
        "sleep 1",
        "quit",
    ];

    /// <summary>The first start: the consent is given and the package downloaded into the data folder.</summary>
    public void FirstStart() => Start(
    [
        $"wait {Panel} 30", $"click {Panel}/Panel/BtnConfirm",
        "wait Canvas/PrivacyTips/Panel/btn_right 30", "click Canvas/PrivacyTips/Panel/btn_right",
        "wait Canvas/ContentHome 60", "quit",
    ], headless: true);

    /// <summary>A second start, with the consent stored and the package cached.</summary>
    public RunResult Run(bool headless)
    {
        var run = Start(Script, headless);
        double click = StepTime(run, ClickLine, out long clickFrame);
        double content = StepTime(run, ContentLine, out _);
        double[] frames = run.Line("[Timing] frame ms:")["[Timing] frame ms:".Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => double.Parse(s, CultureInfo.InvariantCulture))
            .ToArray();
        return new RunResult(run.At("[Timing] panel ready:"), content - click - LauncherWaits, frames, clickFrame);
    }

    private PlayerProcess Start(string[] script, bool headless)
    {
        string file = Path.Combine(scriptFolder, "script.txt");
        File.WriteAllLines(file, script);
        var args = new List<string> { "--data-dir", dataDir, "--script", file, "--network", "local", "--timings" };
        if (headless)
            args.Add("--headless");
        foreach (var (name, value) in settings)
            args.AddRange(["--set", $"{name}={value}"]);
        args.AddRange(["--set", "ArdoTrustedKey=" + trustedKey]);
        var run = PlayerProcess.Run(args, TimeSpan.FromSeconds(120), environment, app);
        return run.ExitCode == 0 ? run : throw new InvalidOperationException($"talmerix exited with {run.ExitCode}:\n{run.Output}");
    }

    // "[Timing] step 3: frame 75, 1.234 s"
    private static double StepTime(PlayerProcess run, int line, out long frame)
    {
        string text = run.Line($"[Timing] step {line}:");
        var words = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        frame = long.Parse(words[4], CultureInfo.InvariantCulture);
        return double.Parse(words[5], CultureInfo.InvariantCulture);
    }
}
