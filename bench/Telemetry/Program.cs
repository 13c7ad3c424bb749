// Telemetry under a burst: POSTS records fired from one frame at an in-process development host, the main loop paced
// at 60 frames a second on the real clock. Each round reports the burst's cost on the main thread, when every request
// had reached the host and completed, whether any was lost or doubled, and the frame times while they were in flight.
// The first round runs cold (first connections, first compilation); the later ones show the steady state.
// Usage: dotnet run -c Release --project bench/Telemetry [-- POSTS [ROUNDS]]
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using DevHost;
using Engine.Core;
using Engine.Hosting;
using Engine.Diagnostics;
using Game.Scripts.Main;
using Game.Scripts.Main.NetWork;

int posts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
const double FrameSeconds = 1.0 / 60;
var inv = CultureInfo.InvariantCulture;
string dataDir = Path.Combine(Path.GetTempPath(), "talmerix-bench-" + Guid.NewGuid().ToString("N"));
var server = DevHostServer.Start(new DevHostOptions());
var host = new EngineHost(new EngineOptions { Clock = new SystemClock(), PersistentDataPath = dataDir, Settings = server.HostSettings });
Log.EchoToConsole = false;
int successes = 0, failures = 0;
Log.MessageReceived += (message, _, kind) =>
{
    if (kind == LogKind.Exception)
        failures++;
    else if (message.StartsWith("[Http] Success: ", StringComparison.Ordinal))
        successes++;
};

var pace = Stopwatch.StartNew();
double next = 0;

// One paced frame; returns the milliseconds the frame's own work took.
double Frame(Action? work = null)
{
    var sw = Stopwatch.StartNew();
    work?.Invoke();
    host.Step();
    double ms = sw.Elapsed.TotalMilliseconds;
    next += FrameSeconds;
    double wait = next - pace.Elapsed.TotalSeconds;
    if (wait > 0)
        Thread.Sleep(TimeSpan.FromSeconds(wait));
    else
        next = pace.Elapsed.TotalSeconds; // a late frame does not make the next ones hurry
    return ms;
}

static string Stats(List<double> ms) => ms.Count == 0 ? "-" : string.Format(CultureInfo.InvariantCulture,
    "mean {0,6:F2} ms  max {1,6:F2} ms  over 16.7 ms: {2}", ms.Average(), ms.Max(), ms.Count(m => m > 1000 * FrameSeconds));

bool ok = true;
try
{
    var events = new SceneObject("Events").AddComponent<EventLogHandle>();
    _ = AppData.ClientGuid;
    var idle = Enumerable.Range(0, 60).Select(_ => Frame()).ToList();
    Console.WriteLine(string.Format(inv, "{0} posts fired in one frame, {1} rounds; idle frame work: {2}", posts, rounds, Stats(idle)));

    for (int round = 1; round <= rounds; round++)
    {
        server.Journal.Clear();
        successes = failures = 0;
        double burstMs = 0;
        var since = Stopwatch.StartNew();
        double burstFrameMs = Frame(() =>
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < posts; i++)
                events.SendRecordByGuest(i, null);
            burstMs = sw.Elapsed.TotalMilliseconds;
        });

        var inFlight = new List<double>();
        double reachedS = double.NaN;
        while (successes + failures < posts && since.Elapsed < TimeSpan.FromSeconds(60))
        {
            inFlight.Add(Frame());
            if (double.IsNaN(reachedS) && server.Journal.Count >= posts)
                reachedS = since.Elapsed.TotalSeconds;
        }

        double doneS = since.Elapsed.TotalSeconds;
        var ids = server.Journal.ForPath("/Api/EventLog/RecordByGuest").Select(e => (int)JsonNode.Parse(e.BodyText)!["Event"]!).ToList();
        int distinct = ids.Where(id => id >= 0 && id < posts).Distinct().Count();
        bool whole = ids.Count == posts && distinct == posts && successes == posts && failures == 0;
        ok &= whole;

        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "round {0}{1}", round, round == 1 ? " (cold)" : ""));
        Console.WriteLine(string.Format(inv, "  burst on the main thread    {0:F2} ms ({1:F1} µs a post); that frame {2:F2} ms", burstMs, burstMs * 1000 / posts, burstFrameMs));
        Console.WriteLine(string.Format(inv, "  all at the host after       {0:F3} s", reachedS));
        Console.WriteLine(string.Format(inv, "  all completed after         {0:F3} s, {1} frames later ({2:F1} frames/s meanwhile)", doneS, inFlight.Count, (inFlight.Count + 1) / doneS));
        Console.WriteLine(string.Format(inv, "  at the host                 {0} requests, {1} distinct ids; {2} successes logged, {3} exception entries -> {4}",
            ids.Count, distinct, successes, failures, whole ? "nothing lost" : "LOST OR FAILED"));
        Console.WriteLine("  frame work while in flight  " + Stats(inFlight));
        for (int i = 0; i < 30; i++)
            Frame();
    }

    host.Shutdown();
}
finally
{
    host.Dispose();
    server.Dispose();
    try
    {
        Directory.Delete(dataDir, recursive: true);
    }
    catch (IOException)
    {
    }
}

return ok ? 0 : 1;
