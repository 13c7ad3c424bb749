// CPU time per frame of a screen with 200 widgets (BenchScreen), headless and in the desktop window.
// Frames run back to back, unpaced; a frame under 16.7 ms keeps up with 60 frames a second.
// Then the time of one raycast (what a click costs to route) on the same screen: once the frame is laid out, and
// right after a widget moved, so that the raycast lays the frame out again first.
// Usage: xvfb-run -a -s "-screen 0 1600x900x24" dotnet run -c Release --project bench/Frame [-- FRAMES]
// Without a display only the headless half runs.
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.UI;

int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
Log.EchoToConsole = false;
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames of {1} widgets; milliseconds per frame", frames, BenchScreen.Rows * 4));
Console.WriteLine("mode        wall mean   p50     p99     max     cpu mean  frames>16.7ms");
Measure("headless", new HeadlessBackend(), frames, true);
if (DesktopBackend.WhyNoDisplay() is { } why)
{
    Console.WriteLine("window      skipped: " + why);
}
else
{
    Measure("window", new DesktopBackend(new DesktopBackendOptions { Audio = false }), frames, true);
    // The same window with nothing on it: what clearing and presenting a frame costs by itself.
    Measure("empty", new DesktopBackend(new DesktopBackendOptions { Audio = false }), frames, false);
}

MeasureRaycasts(frames);

static void Measure(string mode, IEngineBackend backend, int frames, bool widgets)
{
    string dataDir = Path.Combine(Path.GetTempPath(), "talmerix-bench-" + Guid.NewGuid().ToString("N"));
    var clock = new ManualClock();
    using (var host = new EngineHost(new EngineOptions { Clock = clock, Backend = backend, PersistentDataPath = dataDir }))
    {
        var screen = new BenchScreen();
        screen.Root.SetActive(widgets);
        for (int i = 0; i < 120; i++)
            Step(host, clock, screen); // warm-up: glyphs rendered, code jitted

        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuStart = process.TotalProcessorTime;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(host, clock, screen);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        total.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        Array.Sort(times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-11} {1,-11:F3} {2,-7:F3} {3,-7:F3} {4,-7:F3} {5,-9:F3} {6}",
            mode, total.Elapsed.TotalMilliseconds / frames, times[frames / 2], times[(int)(frames * 0.99)], times[^1], cpu,
            times.Count(t => t > 1000.0 / 60)));
    }

    Directory.Delete(dataDir, recursive: true);
}

static void MeasureRaycasts(int frames)
{
    string dataDir = Path.Combine(Path.GetTempPath(), "talmerix-bench-" + Guid.NewGuid().ToString("N"));
    var clock = new ManualClock();
    using (var host = new EngineHost(new EngineOptions { Clock = clock, PersistentDataPath = dataDir }))
    {
        var screen = new BenchScreen();
        var points = screen.Root.SelfAndDescendants().Where(o => o.Name == "Button")
            .Select(o => UiLayout.GetScreenRect(o)!.Value.Center).ToArray();
        var mover = screen.Root.FindChild("Background")!.Rect;
        Console.WriteLine("raycast     microseconds per raycast");
        foreach (bool moved in new[] { false, true })
        {
            double total = 0;
            int hits = 0;
            for (int i = 0; i < frames + 120; i++)
            {
                Step(host, clock, screen);
                if (moved)
                    mover.OffsetMin = new System.Numerics.Vector2(0, i % 2);
                long start = Stopwatch.GetTimestamp();
                hits += EventSystem.RaycastAll(points[i % points.Length]).Count;
                if (i >= 120)
                    total += Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000;
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-11} {1:F1}  ({2} hits)", moved ? "after move" : "laid out", total / frames, hits));
        }
    }

    Directory.Delete(dataDir, recursive: true);
}

static void Step(EngineHost host, ManualClock clock, BenchScreen screen)
{
    clock.Advance(1.0 / 60);
    screen.Animate();
    host.Step();
}
