/*
 * RunAsync builds and signs one package in a temporary folder, serves it from a host inside this
 * process, and alternates a curl round with a launcher round, so that drift on the machine touches
 * both alike. Launch turns one run of the executable into seconds by subtracting the arrival times
 * of two output lines. The public half of the signing key goes to each launched process as a
 * setting, so the package and the launches must share one key. The exit code is 0 when the ratio
 * of the medians is within Goal, else 1; a launch without both lines throws.
 */
using System.Security.Cryptography;
using DevHost;
using EndToEnd.Tests;
using static ArdoBench.ArdoRun;

namespace ArdoBench;

/// <summary>
/// The real executable, cold: a new process on an empty data folder goes through its start-up screens against a
/// development host serving a main package of 2,000 × 16 KiB, timed from its log line "StartDownload" to "下载结果True"
/// as they reach its standard output, against ten curl processes and a sync fetching the same files from the same host.
/// </summary>
internal static class LauncherRun
{
    /// <summary>
    /// Highest ratio of launcher median to curl median that passes: against 2.0 s of curl, 2.2 s
    /// (1.10) passes and 2.4 s (1.20) fails.
    /// </summary>
    private const double Goal = 1.15;
    private const string MainPath = "Quorrin/Android/development";

    /// <summary>
    /// Needs at least one run, since the medians come from lists that only rounds 0 and up fill.
    /// </summary>
    public static async Task<int> RunAsync(int runs)
    {
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", "Release", "net10.0", "talmerix.dll");
        if (!File.Exists(app))
        {
            Console.WriteLine($"{app} is missing: build the solution in Release first.");
            return 1;
        }

        string folder = Path.Combine(Path.GetTempPath(), "ardo-bench-launcher-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("Making the main package of 2,000 × 16 KiB and starting the development host ...");
            string trusted;
            using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                // The folder below "host" repeats MainPath, so the same path joined to the host's
                // base address reaches the package.
                Server.Build("DefaultPackage", 2000, 16 * 1024, Path.Combine(folder, "host", MainPath), key, "development");
                trusted = key.ExportSubjectPublicKeyInfoPem();
            }

            await using var host = await DevHostServer.StartAsync(new DevHostOptions
            {
                ResourceRoot = Path.Combine(folder, "host"),
                UploadFolder = Path.Combine(folder, "uploads"),
            });
            string root = host.ResourceBase + "/" + MainPath;
            // "b" is the prefix Server.Build gives its bundles; ordinal order hands curl the same
            // list in every culture.
            var files = Directory.GetFiles(Path.Combine(folder, "host", MainPath), "b*").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
            string script = Path.Combine(folder, "script.txt");
            // The last wait leaves out "True", so it does not tell success by itself; Launch does,
            // by looking for the full text.
            File.WriteAllLines(script,
            [
                "wait Canvas/TestPanel 30", "click Canvas/TestPanel/Panel/BtnConfirm",
                "wait Canvas/PrivacyTips/Panel/btn_right 30", "click Canvas/PrivacyTips/Panel/btn_right",
                "wait-log 下载结果 120", "quit",
            ]);

            var launcher = new List<double>();
            var curl = new List<double>();
            // One untimed round warms the host and the page cache.
            for (int r = -1; r < runs; r++)
            {
                string outDir = Path.Combine(folder, "curl-" + r);
                // Writes left over from earlier steps are flushed first, or the timed part would
                // pay for them.
                Curl.Sync();
                // The closing sync is part of the baseline, so curl is charged for getting its
                // files onto the disk.
                double c = Curl.TenProcesses(root, files, outDir) + Curl.Sync();
                Directory.Delete(outDir, recursive: true);
                Curl.Sync();
                // The round number makes a new data folder name each time, which keeps the cache
                // cold.
                double l = Launch(app, Path.Combine(folder, "data-" + r), script, host.HostSettings, trusted);
                if (r >= 0)
                {
                    curl.Add(c);
                    launcher.Add(l);
                }
            }

            // With an even count this is the upper of the two middle values: 4 runs give index 2,
            // the third smallest.
            double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
            double ratio = Median(launcher) / Median(curl);
            Console.WriteLine();
            Console.WriteLine("| run | median s | min s | max s | ratio |");
            Console.WriteLine("|---|---|---|---|---|");
            Console.WriteLine(Text($"| 10 curl processes, then sync | {Median(curl):0.000} | {curl.Min():0.000} | {curl.Max():0.000} | |"));
            Console.WriteLine(Text($"| talmerix, cold process: StartDownload to 下载结果True | {Median(launcher):0.000} | {launcher.Min():0.000} | {launcher.Max():0.000} | {ratio:0.00} |"));
            Console.WriteLine();
            Console.WriteLine(Text($"Median of {runs} alternating runs after one warm-up round; a new process and an empty data folder each run, a sync before each."));
            // The unrounded ratio decides, so 1.154 is printed as 1.15 and still fails.
            bool met = ratio <= Goal;
            Console.WriteLine(Text($"{(met ? "PASS" : "FAIL")} 2,000 × 16 KiB: talmerix within {Goal:0.00}× of 10 curl + sync ({ratio:0.00})"));
            return met ? 0 : 1;
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its folder is
            // deleted here.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    // Seconds between the two log lines as the process prints them.
    private static double Launch(string app, string data, string script, IReadOnlyDictionary<string, string> settings, string trusted)
    {
        string[] args =
        [
            "--headless", "--data-dir", data, "--script", script, "--network", "local", "--set", "ArdoTrustedKey=" + trusted,
            .. settings.SelectMany(s => new[] { "--set", s.Key + "=" + s.Value }),
        ];
        var run = PlayerProcess.Run(args, TimeSpan.FromMinutes(3), app: app);
        var begun = run.Lines.FirstOrDefault(l => l.Text.EndsWith("] StartDownload", StringComparison.Ordinal));
        var ended = run.Lines.FirstOrDefault(l => l.Text.Contains("下载结果True", StringComparison.Ordinal));
        // When no line matches, FirstOrDefault yields a default value whose Text is null; the last
        // 40 lines then go into the message to show where the run stopped.
        if (begun.Text == null || ended.Text == null)
            throw new InvalidOperationException($"The launcher (exit code {run.ExitCode}) did not download the package:\n" + string.Join('\n', run.Lines.TakeLast(40).Select(l => l.Text)));
        return ended.At - begun.At;
    }

    /// <summary>
    /// Walks up from the folder of the running binaries, so the result does not depend on the
    /// working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "talmerix.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("The repository root (talmerix.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
