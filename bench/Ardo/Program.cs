/*
 * One executable plays several parts, chosen by its arguments: --build makes and may serve the
 * packages, --fetch is the cold process being timed, --launcher hands over to LauncherRun, and
 * otherwise the comparison runs, starting the first two as children of itself. The comparison
 * waits for the build child's ready line, then times each contender once per round through Fresh,
 * with Cpu.Last carrying the processor time back beside the returned seconds. Medians fill a table
 * and a list of verdicts, printed after the servers have stopped and the folder is gone. The exit
 * code is 0 only when all verdicts are met.
 */
using System.Diagnostics;
using System.Globalization;
using Ardo.Storage;
using ArdoBench;
using Engine.Diagnostics;
using static ArdoBench.ArdoRun;

// The downloader from a cold cache against ten curl processes and curl --parallel, same host, same files, same disk,
// in one run; then the frames of the main thread while a 512 MiB package is downloaded and checked.
if (args.Length == 3 && args[0] == "--build")
    return await Server.BuildAsync(args[1], serve: args[2] == "serve");
// The argument order must match what ArdoRun.FreshProcess passes: root, data folder, key file.
if (args.Length == 4 && args[0] == "--fetch")
{
    // FreshProcess redirects only the error stream, so echoed log lines would land in the parent's
    // console among the results.
    Log.EchoToConsole = false;
    return Child(args[1], args[2], args[3]);
}

int runs = 5;
string? only = null;
bool launcher = false;
// An option's value is consumed by the extra ++i; unknown arguments, and --runs or --set without a
// value, are passed over. "--runs 3 --set Small" gives 3 runs of the Small set alone.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length)
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--set" && i + 1 < args.Length)
        only = args[++i];
    else if (args[i] == "--launcher")
        launcher = true;
}

if (!Curl.Found)
{
    Console.WriteLine("curl not found (bash scripts/deps.sh curl); there is no baseline to compare with.");
    return 1;
}

// Leaves before the folder and the build child exist, as LauncherRun makes its own package and
// host.
if (launcher)
{
    Log.EchoToConsole = false;
    return await LauncherRun.RunAsync(runs);
}

// Everything is written below one folder, so every tool writes to the same disk.
string folder = Path.Combine(Path.GetTempPath(), "ardo-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Log.EchoToConsole = false;
bool nginx = Nginx.Executable != null;
Console.WriteLine("Making the file sets and starting the host (" + (nginx ? "nginx" : "DevHost, as nginx is not installed") + ") ...");
var builder = SelfStart("--build", folder, nginx ? "build" : "serve");
// Standard input is the stop signal: a serving child reads it to its end, so closing it later ends
// the host.
builder.RedirectStandardInput = true;
builder.RedirectStandardOutput = true;
using var child = Process.Start(builder)!;
// Blocks until the packages and trusted.pem are written, because the child prints its line only
// after both; null means it exited without one.
string ready = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The build process ended early.");
var server = nginx ? Nginx.Start(Path.Combine(folder, "host"), Path.Combine(folder, "nginx")) : null;
// With nginx the line is a bare "ready", shorter than the prefix cut off here, so the slice must
// stay behind the ?? and run only when the child itself serves.
string hostBase = server?.BaseUrl ?? ready["ready ".Length..];
string trustedFile = Path.Combine(folder, "trusted.pem");
string trusted = File.ReadAllText(trustedFile);
var table = new List<string>
{
    "| set | run | median s | MB/s | ratio | CPU s | memory MiB |",
    "|---|---|---|---|---|---|---|",
};
var verdicts = new List<(string Goal, bool Met)>();
Frames.Result frames;
try
{
    foreach (var (name, count, size) in Server.Sets.Where(s => only == null || s.Name == only))
    {
        // The set name must stay the last step, since Prepare takes the package name from whatever
        // follows the final slash.
        string root = hostBase + "/" + Server.RootPath + "/" + name;
        var files = Directory.GetFiles(Path.Combine(folder, "host", Server.RootPath, name))
            .Select(f => Path.GetFileName(f)!)
            .Where(f => f.StartsWith('b'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Guards the comparison: curl fetches this list while Ardo fetches the whole package, so
        // both must cover the same number of bundles.
        if (files.Length != count)
            throw new InvalidOperationException("The host folder does not hold the file set.");
        var samples = new Dictionary<string, List<double>>();
        var cpuSamples = new Dictionary<string, List<double>>();
        var memory = new List<Result>();
        static void AddTo(Dictionary<string, List<double>> to, string key, double value) => (to.TryGetValue(key, out var l) ? l : to[key] = new List<double>()).Add(value);

        // One untimed round warms the host, the page cache and the code paths.
        for (int r = -1; r < runs; r++)
        {
            // Samples are held per round, so that the warm-up round, -1, can be dropped whole.
            var round = new List<(string Key, double Seconds, double Cpu)>();
            void Time(string key, Func<string, double> run)
            {
                double seconds = Fresh(folder, run);
                // Cpu.Last is a single shared slot, so it is read before the next contender
                // overwrites it.
                round.Add((key, seconds, Cpu.Last));
            }

            Time("curl10", o => Curl.TenProcesses(root, files, o));
            Time("curl10+sync", o => Curl.TenProcesses(root, files, o) + Curl.Sync());
            Time("parallel", o => Curl.Parallel(root, files, o, Path.Combine(folder, "curl.cfg")));
            Time("parallel+sync", o => Curl.Parallel(root, files, o, Path.Combine(folder, "curl.cfg")) + Curl.Sync());
            foreach (var mode in new[] { FileDurability.None, FileDurability.EachFile, FileDurability.FileSystem })
            {
                // Time passes on only seconds, so the lambda also stores the full result in this
                // captured variable to keep its memory figures.
                var result = default(Result);
                Time("ardo-" + mode, o => (result = InProcess(root, o, trusted, mode)).Seconds);
                if (mode == FileDurability.None && r >= 0)
                    memory.Add(result);
            }

            Time("process", o => FreshProcess(root, o, trustedFile));
            if (r >= 0)
            {
                foreach (var (key, seconds, cpu) in round)
                {
                    AddTo(samples, key, seconds);
                    AddTo(cpuSamples, key, cpu);
                }
            }
        }

        // For the Small set this is 32,768,000 bytes, which at 0.5 s shows as 66 MB/s.
        double bytes = (double)count * size;
        double Median(string key) => samples[key].Order().ElementAt(samples[key].Count / 2);
        double MedianCpu(string key) => cpuSamples[key].Order().ElementAt(cpuSamples[key].Count / 2);
        // Integer division picks the unit: 16,384 becomes "16 KiB" and 67,108,864 becomes "64
        // MiB".
        string setName = Text($"{count:N0} × {(size >= 1 << 20 ? size / (1 << 20) + " MiB" : size / 1024 + " KiB")}");
        double ten = Median("curl10"), tenSync = Median("curl10+sync");
        // A null baseline leaves the ratio cell empty; the rows that serve as baselines pass null.
        void Row(string label, string key, double? baseline, string mem = "")
        {
            double t = Median(key);
            string ratio = baseline is { } b ? Text($"{t / b:0.00}") : string.Empty;
            table.Add(Text($"| {setName} | {label} | {t:0.000} | {bytes / t / 1e6:0} | {ratio} | {MedianCpu(key):0.000} | {mem} |"));
        }

        double baselineMiB = memory.Select(m => m.BaselineMiB).Order().ElementAt(memory.Count / 2);
        // The worst run counts here, not the median, because the verdict below is a ceiling.
        double addedMiB = memory.Max(m => m.AddedMiB);
        Row("10 curl processes (xargs -P10)", "curl10", null);
        Row("curl --parallel, 10 at once (one thread)", "parallel", ten);
        Row("Ardo, Begin to done", "ardo-None", ten, Text($"{baselineMiB:0} + {addedMiB:0.0}"));
        Row("Ardo, fresh process: set-up, version, manifest, download (durable)", "process", tenSync);
        Row("10 curl processes, then sync", "curl10+sync", null);
        Row("curl --parallel, then sync", "parallel+sync", tenSync);
        Row("Ardo durable: each worker flushes its file (fdatasync)", "ardo-EachFile", tenSync);
        Row("Ardo durable: one syncfs before the records", "ardo-FileSystem", tenSync);
        // The set of 2,000 files gets 1.3 and the set of 8 gets 1.0: against 2.0 s of curl, Small
        // may take 2.6 s and Large 2.0 s.
        double goal = count > 100 ? 1.3 : 1.0;
        verdicts.Add((Text($"{setName}: Ardo within {goal:0.0}× of 10 curl ({Median("ardo-None") / ten:0.00})"), Median("ardo-None") <= ten * goal));
        // The key is built from the default mode's name, so that mode must be among those timed
        // above or the lookup throws.
        verdicts.Add((Text($"{setName}: Ardo durable (default mode) within 1.0× of 10 curl + sync ({Median("ardo-" + PackageCache.DefaultDurability) / tenSync:0.00})"), Median("ardo-" + PackageCache.DefaultDurability) <= tenSync));
        // Only sets with files of 1 MiB or more are held to this; 50 MiB is less than one 64 MiB
        // file, so buffering a whole file in fresh memory would fail it.
        if (size >= 1 << 20)
            verdicts.Add((Text($"{setName}: the download adds under 50 MiB ({addedMiB:0.0})"), addedMiB < 50));
        Console.WriteLine(Text($"{setName} done."));
    }

    // Has to run while the host is still up; with --set it is skipped, and the frame rows are left
    // out further down.
    frames = only != null ? default : Frames.Run(hostBase + "/" + Server.RootPath + "/Large", Path.Combine(folder, "frames"), trusted);
}
finally
{
    // Both hosts read from the folder, so they are stopped first and the child gets up to 10 s to
    // exit before the folder is deleted.
    server?.Dispose();
    child.StandardInput.Close();
    child.WaitForExit(10_000);
    Directory.Delete(folder, recursive: true);
}

if (only == null)
{
    // The column is in seconds, hence the division: a 4 ms frame prints as 0.0040.
    table.Add(Text($"| 8 × 64 MiB | longest main-thread frame while downloaded | {frames.DownloadLongestMs / 1000:0.0000} | | | | |"));
    table.Add(Text($"| 8 × 64 MiB | longest main-thread frame while every file is hashed again ({frames.CheckSeconds:0.00} s) | {frames.CheckLongestMs / 1000:0.0000} | | | | |"));
    }


Console.WriteLine();
foreach (var line in table)
    Console.WriteLine(line);
Console.WriteLine();
Console.WriteLine(Text($"Host: {(nginx ? "nginx" : "DevHost")} on 127.0.0.1. Median of {runs} alternating runs after one warm-up round, cold download cache each run, a sync before each run; MB = 10^6 bytes."));
Console.WriteLine("ratio: time ÷ 10 curl processes (rows above 'then sync'), or ÷ 10 curl processes then sync (durable rows). CPU s: user + system time of the timed part, child processes included. Memory: resident before Begin + the peak the download adds.");
// The first field of /proc/loadavg is the one-minute average, so it includes the load of the
// benchmark's own last minute.
double load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
Console.WriteLine(Text($"Load average at the end: {load:0.0} on {Environment.ProcessorCount} processors (other work on the machine moves the wall times, far less the CPU times)."));
foreach (var (goal, met) in verdicts)
    Console.WriteLine((met ? "PASS " : "FAIL ") + goal);
return verdicts.All(v => v.Met) ? 0 : 1;

// Runs one timed fetch into a fresh output folder after a sync, and removes the folder afterwards.
static double Fresh(string folder, Func<string, double> run)
{
    // The folder is only named here; run has to create it, as deleting a missing folder throws. If
    // run throws, the main finally block removes it along with its parent.
    string outDir = Path.Combine(folder, "out-" + Guid.NewGuid().ToString("N"));
    Curl.Sync();
    double seconds = run(outDir);
    Directory.Delete(outDir, recursive: true);
    return seconds;
}
