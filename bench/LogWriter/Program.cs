// Cost of the log file writer: time per written entry and entries per second, through the engine log with the
// console echo off. Each written entry opens, appends to and closes the log file; a kept-open stream is measured
// beside it for comparison. Usage: dotnet run -c Release --project bench/LogWriter [-- ENTRIES]
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Diagnostics;
using Game.Scripts.Main.Component;

int entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
string dataDir = Path.Combine(Path.GetTempPath(), "talmerix-bench-" + Guid.NewGuid().ToString("N"));
var clock = new ManualClock();
var host = new EngineHost(new EngineOptions { Clock = clock, PersistentDataPath = dataDir });
Log.EchoToConsole = false;
try
{
    var log = new SceneObject("Log").AddComponent<LogComponent>();
    const string stack = "Game.Scripts.Sample.Update ()\nEngine.Core.EngineHost.Step ()";

    // Warm-up, then distinct entries 1 ms of real time apart: none is a repeat, sweeps run every 10 s of clock.
    Run(entries / 10, "warm-up", LogKind.Log, "");
    Report("Log entry, written", Run(entries, "entry", LogKind.Log, ""), entries);
    Report("Error entry with a stack trace, written", Run(entries, "error", LogKind.Error, stack), entries);

    // One entry repeated with the clock standing still: every copy after the first is dropped.
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < entries; i++)
        Log.Write(LogKind.Log, "the same entry", "");
    Report("Repeat, dropped", sw.Elapsed, entries);

    long bytes = new FileInfo(Directory.GetFiles(Path.Combine(dataDir, "log"), "*.log").Single()).Length;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "log file: {0:F1} MiB", bytes / 1048576.0));

    Report("Baseline: kept-open stream, flushed per entry", KeptOpen(Path.Combine(dataDir, "baseline.txt"), entries), entries);

    host.Shutdown();
}
finally
{
    host.Dispose();
    Directory.Delete(dataDir, recursive: true);
}

TimeSpan Run(int count, string prefix, LogKind kind, string trace)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        clock.Advance(0.001);
        Log.Write(kind, prefix + " " + i.ToString(CultureInfo.InvariantCulture) + ": the player pressed the button", trace);
    }

    return sw.Elapsed;
}

static TimeSpan KeptOpen(string path, int count)
{
    var utf8 = new UTF8Encoding(false);
    using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 4096);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss}] Log: entry {1}: the player pressed the button\n", DateTime.Now, i);
        stream.Write(utf8.GetBytes(line));
        stream.Flush();
    }

    return sw.Elapsed;
}

static void Report(string what, TimeSpan elapsed, int count) =>
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8:F2} µs/entry {2,12:N0} entries/s",
        what, elapsed.TotalMilliseconds * 1000 / count, count / elapsed.TotalSeconds));
