// Start-up of the real executable (src/App/bin/Release/net10.0/talmerix.dll) against a development host serving the
// packed sample content, second start with the package cached: in the window (under Xvfb, started here when there
// is no DISPLAY) and headless, alternating in one run with the least Raylib-cs window (LeastWindow). The executable
// runs with --timings and a script that waits for the environment panel, clicks its confirm and waits for the
// content scene.
// Usage: dotnet run -c Release --project bench/Startup [-- --runs N]
using System.Globalization;
using Desktop.Tests;
using EndToEnd.Tests;
using DevHost;
using Pack;
using StartupBench;

if (args is [LeastWindow.Flag])
    return LeastWindow.Run();

int runs = 5;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length)
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else
        throw new ArgumentException($"Unknown option '{args[i]}'. Usage: [--runs N]");
}

string repo = Packer.FindRepoRoot();
string app = Path.Combine(repo, "src/App/bin/Release/net10.0/talmerix.dll");
if (!File.Exists(app))
{
    Console.Error.WriteLine($"{app} is missing: dotnet build src/App -c Release");
    return 1;
}

string root = Path.Combine(Path.GetTempPath(), "talmerix-startup-bench-" + Guid.NewGuid().ToString("N"));
try
{
    Console.WriteLine("Packing the sample content ...");
    string keys = Path.Combine(root, "keys"), resources = Path.Combine(root, "resources");
    new Packer(PackOptions.Parse(["--out", resources, "--keys", keys, "--platforms", "Android", "--quiet"], repo), TextWriter.Null).Run();
    using var host = DevHostServer.Start(new DevHostOptions { ResourceRoot = resources, UploadFolder = Path.Combine(root, "uploads") });
    using var xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? XvfbDisplay.Start() : null;
    var environment = new Dictionary<string, string>();
    if (xvfb != null)
        environment["DISPLAY"] = xvfb.Name;

    var launcher = new LauncherRuns(app, Path.Combine(root, "data"), host.HostSettings, File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile)),
        root, environment);
    string least = typeof(LeastWindow).Assembly.Location;
    Console.WriteLine("First start (consent, download) ...");
    launcher.FirstStart();

    var results = new Dictionary<string, List<RunResult>> { ["window"] = [], ["headless"] = [] };
    var leastTimes = new List<double>();
    // One of each unmeasured first: the files the runs read come from the page cache for all of them alike.
    RunLeast(least, environment);
    launcher.Run(headless: false);
    for (int run = 1; run <= runs; run++)
    {
        leastTimes.Add(RunLeast(least, environment).At(LeastWindow.ReadyLine));
        results["window"].Add(launcher.Run(headless: false));
        results["headless"].Add(launcher.Run(headless: true));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "run {0}: least window {1:F3} s; window panel {2:F3} s, hand-over {3:F3} s; headless panel {4:F3} s, hand-over {5:F3} s",
            run, leastTimes[^1], results["window"][^1].PanelReady, results["window"][^1].HandOver,
            results["headless"][^1].PanelReady, results["headless"][^1].HandOver));
    }

    Report.Print(runs, leastTimes, results["window"], results["headless"]);
    return 0;
}
finally
{
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
    }
}

static PlayerProcess RunLeast(string least, Dictionary<string, string> environment)
{
    var run = PlayerProcess.Run([LeastWindow.Flag], TimeSpan.FromSeconds(60), environment, least);
    return run.ExitCode == 0 ? run : throw new InvalidOperationException($"the least window exited with {run.ExitCode}:\n{run.Output}");
}
