using System.Diagnostics;
using System.Globalization;
using Ardo;
using ArdoBench;
using Engine.Core;
using Engine.Diagnostics;

// The downloader from a cold cache against curl --parallel on the same loopback host and file sets.
if (args.Length == 2 && args[0] == "--serve")
    return await Server.RunAsync(args[1]);

int runs = args.Length == 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
string folder = Path.Combine(Path.GetTempPath(), "ardo-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Log.EchoToConsole = false;
Console.WriteLine("Making the file sets and starting the host ...");
using var server = StartServer(folder);
string baseUrl = WaitReady(server);
string trusted = File.ReadAllText(Path.Combine(folder, "trusted.pem"));
bool curlFound = File.Exists("/usr/bin/curl") || File.Exists("/usr/local/bin/curl");
var rows = new List<string>();
bool pass = true;
try
{
    foreach (var (name, count, size) in Server.Sets)
    {
        string root = baseUrl + "/" + name;
        double bytes = (double)count * size;
        if (curlFound)
            RunCurl(root, name, count, folder);
        var ours = new List<(double Seconds, double PeakMiB, double StartMiB)>();
        var curl = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            ours.Add(RunArdo(root, name, folder, trusted));
            if (curlFound)
                curl.Add(RunCurl(root, name, count, folder));
        }

        double ourTime = Median(ours.Select(o => o.Seconds));
        double peak = ours.Max(o => o.PeakMiB);
        double atStart = ours.Max(o => o.StartMiB);
        double ourRate = bytes / ourTime / 1e6;
        string line = Text($"{name,-6} {count,5} x {size / 1024,6} KiB  Ardo {ourTime,7:0.000} s {ourRate,8:0.0} MB/s  peak {peak,6:0.0} MiB ({atStart:0} at start)");
        if (curlFound)
        {
            double curlTime = Median(curl);
            double curlRate = bytes / curlTime / 1e6;
            double ratio = ourRate / curlRate;
            line += Text($"   curl {curlTime,7:0.000} s {curlRate,8:0.0} MB/s   Ardo/curl {ratio:0.00}");
            pass &= ratio >= 1.0;
        }

        if (name == "Large")
            pass &= peak < 150;
        rows.Add(line);
        Console.WriteLine(line);
    }
}
finally
{
    server.StandardInput.Close();
    server.WaitForExit(10_000);
    Directory.Delete(folder, recursive: true);
}

Console.WriteLine(Text($"10 files at a time, median of {runs} runs, cold cache each run; MB = 10^6 bytes; peak = resident memory while downloading."));
Console.WriteLine(curlFound ? (pass ? "Bar met: at least curl's throughput on both sets, peak under 150 MiB on the large set." : "Bar NOT met.") : "curl not found (bash scripts/deps.sh curl); no ratio.");
return pass ? 0 : 1;

static (double Seconds, double PeakMiB, double StartMiB) RunArdo(string root, string name, string folder, string trusted)
{
    string data = Path.Combine(folder, "device-" + Guid.NewGuid().ToString("N"));
    var settings = new Dictionary<string, string> { [TrustedKey.SettingName] = trusted };
    double seconds, peak, before;
    using (var host = new EngineHost(new EngineOptions { PersistentDataPath = data, Settings = settings }))
    {
        PackageManager.Start();
        var package = PackageManager.Create(name);
        Wait(host, package.Setup(new HostModeSetup { Cache = FileSource.Cache(new Root(root)) }));
        var version = Wait(host, package.RequestVersion(true, 60));
        Wait(host, package.UpdateManifest(version.Version, 60));
        var downloader = package.CreateDownloader(10, 3) ?? throw new InvalidOperationException("No downloader.");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Memory.ResetPeak();
        before = Memory.CurrentMiB();
        var watch = Stopwatch.StartNew();
        downloader.Begin();
        Wait(host, downloader);
        seconds = watch.Elapsed.TotalSeconds;
        peak = Memory.PeakMiB();
        if (downloader.Status != OperationStatus.Succeed)
            throw new InvalidOperationException("Download failed: " + downloader.Error);
        PackageManager.Shutdown();
    }

    Directory.Delete(data, recursive: true);
    return (seconds, peak, before);
}

static double RunCurl(string root, string name, int count, string folder)
{
    string outDir = Path.Combine(folder, "curl-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(outDir);
    var manifestFiles = Directory.GetFiles(Path.Combine(folder, "host", "Quorrin", "Android", "bench", name))
        .Select(Path.GetFileName)
        .Where(f => f!.StartsWith('b'))
        .ToArray();
    if (manifestFiles.Length != count)
        throw new InvalidOperationException("The host folder does not hold the file set.");
    string config = Path.Combine(folder, "curl-" + name + ".cfg");
    File.WriteAllLines(config, manifestFiles.SelectMany(f => new[] { $"url = \"{root}/{f}\"", $"output = \"{Path.Combine(outDir, f!)}\"" }));
    var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
    foreach (var a in new[] { "--parallel", "--parallel-max", "10", "--fail", "--silent", "--show-error", "-K", config })
        start.ArgumentList.Add(a);
    var watch = Stopwatch.StartNew();
    using var curl = Process.Start(start)!;
    string errors = curl.StandardError.ReadToEnd();
    curl.WaitForExit();
    double seconds = watch.Elapsed.TotalSeconds;
    if (curl.ExitCode != 0 || Directory.GetFiles(outDir).Length != count)
        throw new InvalidOperationException("curl failed: " + errors);
    Directory.Delete(outDir, recursive: true);
    return seconds;
}

static T Wait<T>(EngineHost host, T op) where T : IOperation
{
    while (!op.IsDone)
    {
        host.Step();
        Thread.Sleep(1);
    }

    host.Step();
    return op;
}

static Process StartServer(string folder)
{
    string self = Environment.ProcessPath!;
    var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        start.ArgumentList.Add(typeof(Server).Assembly.Location);
    start.ArgumentList.Add("--serve");
    start.ArgumentList.Add(folder);
    return Process.Start(start)!;
}

static string WaitReady(Process server)
{
    while (server.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("ready ", StringComparison.Ordinal))
            return line["ready ".Length..];
    }

    throw new InvalidOperationException("The host process ended before it was ready.");
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

internal sealed class Root(string root) : IRemoteFileLocator
{
    public string MainUrl(string fileName) => root + "/" + fileName;

    public string FallbackUrl(string fileName) => root + "/" + fileName;
}
