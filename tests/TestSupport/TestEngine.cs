using Engine.Core;
using Engine.Hosting;
using Engine.Diagnostics;
using Engine.Platform;

namespace TestSupport;

/// <summary>
/// A headless engine on a manual clock with its own temporary data folder. Frames are stepped by the test; no test
/// sleeps through a wait of the code under test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly Action<string, string, LogKind> _capture;
    private readonly SynchronizationContext? _previousContext;
    private readonly TempFolder? _ownDataDir;

    /// <summary>Starts the engine, headless unless a backend is given; another test engine must have been disposed first.</summary>
    public TestEngine(DeviceProfile? device = null, IReadOnlyDictionary<string, string>? settings = null, string? dataDir = null, string? resourcesPath = null, IEngineBackend? backend = null)
    {
        _ownDataDir = dataDir == null ? new TempFolder("talmerix-test-") : null;
        DataDir = dataDir ?? _ownDataDir!.FullPath;
        Directory.CreateDirectory(DataDir);
        Browser = new RecordingBrowser();
        _previousContext = SynchronizationContext.Current;
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            Backend = backend ?? new HeadlessBackend(),
            Device = device ?? new DeviceProfile(),
            PersistentDataPath = DataDir,
            StreamingAssetsPath = Path.Combine(DataDir, "StreamingAssets"),
            ResourcesPath = resourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            Settings = settings ?? new Dictionary<string, string>(),
            Browser = Browser,
            RandomSeed = 1234,
        });
        _capture = (message, stack, kind) =>
        {
            lock (Entries)
                Entries.Add(new LogEntry(kind, message, stack, true));
        };
        Log.MessageReceived += _capture;
        Started?.Invoke(this);
    }

    /// <summary>
    /// Raised when a test engine has started. Each engine stands for a new process, so test assemblies use it to give
    /// process-wide static state its initial values again.
    /// </summary>
    public static event Action<TestEngine>? Started;

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public string DataDir { get; }
    public RecordingBrowser Browser { get; }

    /// <summary>Main-thread log entries written since the engine started.</summary>
    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<string> Messages
    {
        get
        {
            lock (Entries)
                return Entries.Select(e => e.Message).ToArray();
        }
    }

    /// <summary>Advances the clock by one frame's time and runs the frame.</summary>
    public void Frame(double seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        Host.Step();
    }

    public void Frames(int count, double seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++)
            Frame(seconds);
    }

    /// <summary>Runs frames until the condition holds; real time is spent only waiting for outside work (HTTP).</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 20, double frameSeconds = FrameSeconds)
    {
        var limit = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException($"Condition not met within {timeoutSeconds} s of wall time.");
            Frame(frameSeconds);
            if (Engine.Threading.MainThread.Pending == 0)
                Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= _capture;
        try
        {
            Host.Dispose();
        }
        finally
        {
            // The engine made this thread its main thread; give the test framework its context back.
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            _ownDataDir?.Dispose();
        }
    }
}
