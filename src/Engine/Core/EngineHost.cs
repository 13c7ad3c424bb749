using Engine.Diagnostics;
using Engine.Interop;
using Engine.Platform;
using Engine.Resources;
using Engine.Storage;
using Engine.Threading;

namespace Engine.Core;

/// <summary>What draws frames and feeds input: the desktop window, or nothing when headless.</summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>
    /// Called once, on the main thread, before the first frame: sets the backend up and returns the services the
    /// engine runs with, which the host then owns.
    /// </summary>
    EngineServices Start(EngineHost host);

    /// <summary>Polls window events and input for the frame about to run.</summary>
    void BeginFrame();

    /// <summary>Draws the finished frame.</summary>
    void EndFrame();

    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Writes the last drawn frame as PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>The backend of a run without a window: the headless services, nothing drawn.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public bool CloseRequested => false;

    public EngineServices Start(EngineHost host) => new();

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"Screenshot skipped, no window: {path}");
        return false;
    }

    public void Dispose()
    {
    }
}

/// <summary>Everything one engine instance needs to start.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();
    public IEngineBackend Backend { get; init; } = new HeadlessBackend();
    public DeviceProfile Device { get; init; } = new();
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "talmerix-data");
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "Talmerix";
    public string CompanyName { get; init; } = "Brenvoinfo";
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    public IBrowser? Browser { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Seconds between automatic saves of the preference store.</summary>
    public double PreferencesSaveInterval { get; init; } = 5;
}

/// <summary>
/// One running engine: the frame loop, its clocks, the scene set, routines and services. One engine runs at a time:
/// starting a second while one is alive is an error, and the static facades (<see cref="GameTime"/>,
/// <see cref="App"/>, <see cref="Prefs"/>, and those of <see cref="EngineServices"/>) read the running one.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Longest frame that feeds fixed steps; a stall does not cause a burst of steps.</summary>
    public const double MaximumDelta = 0.3333;

    private static EngineHost? _current;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly HashSet<EngineObject> _destroyQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> _frameHooks = new();
    private double _lastRealTime;
    private double _fixedAccumulator;
    private double _nextPrefsSave;
    private bool _disposed;

    /// <summary>Starts an engine on the calling thread, which becomes its main thread.</summary>
    /// <exception cref="InvalidOperationException">Another engine is still running (it was not disposed).</exception>
    public EngineHost(EngineOptions options)
    {
        if (_current != null)
            throw new InvalidOperationException("An engine is already running; one engine runs at a time, so dispose it before starting another.");
        Options = options;
        Clock = options.Clock;
        Backend = options.Backend;
        ResetProcessState();
        _current = this;
        try
        {
            Scenes = new SceneSet(this);
            Routines = new RoutineRunner(this);
            Device = options.Device;
            Settings = new Dictionary<string, string>(options.Settings);
            Directory.CreateDirectory(options.PersistentDataPath);
            Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, "prefs.json"));
            Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
            Browser = options.Browser ?? new SystemBrowser();
            _lastRealTime = Clock.Now;
            _nextPrefsSave = _lastRealTime + options.PreferencesSaveInterval;
            Services = Backend.Start(this);
        }
        catch
        {
            // An engine that did not start is not running: the next one may start.
            _current = null;
            Backend.Dispose();
            throw;
        }
    }

    /// <summary>The running engine; throws when none was started.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static EngineHost? CurrentOrNull => _current;

    /// <summary>What this engine reads input from and shows and plays through; made by its backend.</summary>
    public EngineServices Services { get; }

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public IEngineBackend Backend { get; }
    public SceneSet Scenes { get; }
    public RoutineRunner Routines { get; }
    public DeviceProfile Device { get; }
    public Dictionary<string, string> Settings { get; }
    public PreferenceStore Preferences { get; }
    public Random Random { get; }
    public IBrowser Browser { get; set; }

    /// <summary>Index of the frame running now (0 before the first frame).</summary>
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public double RealTimeNow => Clock.Now;
    public double ScaledTime { get; private set; }
    public float ScaledDelta { get; private set; }
    public float RealDelta { get; private set; }
    public float TimeScale { get; set; } = 1;
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Raised at the start of every frame, after queued main-thread work (automation, backends).</summary>
    public event Action? FrameStarted;

    /// <summary>Adds work that runs once per frame, after the frame callbacks and routines.</summary>
    public void AddFrameHook(Action hook) => _frameHooks.Add(hook);

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double now = Clock.Now;
        double real = Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        double fed = Math.Min(real, MaximumDelta);
        RealDelta = (float)real;
        ScaledDelta = (float)(fed * TimeScale);

        FrameCount++;
        Backend.BeginFrame();
        // Components shown since the last frame start before this frame's input can reach them; those that queued
        // main-thread work or automation brings up start right after, still before their first frame callback.
        RunPendingStarts();
        Engine.UI.UiFrameLayout.Refresh(); // window size read, input not yet dispatched: clicks and drawing share it
        var input = Services.Input.BeginFrame();
        Engine.UI.EventSystem.Dispatch(input);
        MainThread.Drain();
        FrameStarted?.Invoke();
        RunPendingStarts();

        _fixedAccumulator += fed * TimeScale;
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            FixedStepCount++;
            foreach (var c in Snapshot())
            {
                if (IsRunnable(c))
                    Invoke(c, static x => x.OnFixedStep());
            }

            Routines.ResumeFixed();
        }

        ScaledTime += ScaledDelta;
        foreach (var c in Snapshot())
        {
            if (IsRunnable(c))
                Invoke(c, static x => x.OnFrame());
        }

        Routines.ResumeFrame();
        foreach (var hook in _frameHooks.ToArray())
            hook();

        Backend.EndFrame();
        FlushDestroyQueue();

        if (now >= _nextPrefsSave)
        {
            _nextPrefsSave = now + Options.PreferencesSaveInterval;
            Preferences.SaveIfChanged();
        }

        if (Backend.CloseRequested)
            RequestQuit();
    }

    /// <summary>Runs frames until quit, paced to the target frame rate (60 when none is set).</summary>
    public int Run(CancellationToken cancel = default)
    {
        var pacing = new SystemClock();
        double next = pacing.Now;
        while (!QuitRequested && !cancel.IsCancellationRequested)
        {
            Step();
            int rate = TargetFrameRate > 0 ? TargetFrameRate : 60;
            next += 1.0 / rate;
            double wait = next - pacing.Now;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25)
                next = pacing.Now;
        }

        Shutdown();
        return ExitCode;
    }

    /// <summary>
    /// State outside any host that an earlier engine of this process may have left, given its starting values: the
    /// main-thread queue and thread, loaded built-in assets, the Java stand-ins and the UI layout. Everything else an
    /// engine uses is its own and starts with it.
    /// </summary>
    private static void ResetProcessState()
    {
        MainThread.Clear();
        MainThread.Bind();
        BuiltinResources.ClearCache();
        JavaClassRegistry.Reset();
        Engine.UI.UiFrameLayout.Forget();
    }

    /// <summary>Quit callbacks, destruction of every object, and the final save of the preference store.</summary>
    public void Shutdown()
    {
        foreach (var c in Snapshot())
        {
            if (c.Life is Life.Created or Life.Started)
                Invoke(c, static x => x.OnAppQuit());
        }

        Scenes.DestroyEverything();
        Preferences.Save();
    }

    internal void CreateComponent(Component c)
    {
        if (!c.Advance(Life.Created))
            return;
        _components.Add(c);
        _pendingStart.Add(c);
        Invoke(c, static x => x.OnCreate());
    }

    /// <summary>Runs creation callbacks of components that were waiting for their object to become active.</summary>
    internal void ActivateTree(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants().ToArray())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj.Components.ToArray())
                CreateComponent(c);
        }
    }

    internal void Unregister(Component c)
    {
        _components.Remove(c);
        _pendingStart.Remove(c);
    }

    /// <summary>Queues an object for the end-of-frame pass; a second request for it does nothing.</summary>
    internal void QueueDestroy(EngineObject value)
    {
        if (_destroyQueued.Add(value))
            _destroyQueue.Add(value);
    }

    internal bool IsDestroyQueued(EngineObject value) => _destroyQueued.Contains(value);

    private void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                o.DestroyNow();
                _destroyQueued.Remove(o);
            }
        }
    }

    // Components created by a start callback start in the same pass, so none waits a frame behind input.
    private void RunPendingStarts()
    {
        bool startedAny = true;
        while (startedAny && _pendingStart.Count > 0)
        {
            startedAny = false;
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Life != Life.Created)
                    continue;
                if (!c.Owner.ActiveInHierarchy || !c.Enabled)
                {
                    _pendingStart.Add(c);
                    continue;
                }

                c.Advance(Life.Started);
                startedAny = true;
                Invoke(c, static x => x.OnStart());
            }
        }
    }

    private Component[] Snapshot() => _components.ToArray();

    private static bool IsRunnable(Component c) => c.Life == Life.Started && c.Enabled && c.Owner.ActiveInHierarchy;

    private static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Routines.Clear();
        try
        {
            Scenes.DestroyEverything();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        try
        {
            Backend.Dispose();
        }
        finally
        {
            // Stopped even when the backend failed to close: the next engine may start.
            if (_current == this)
                _current = null;
        }
    }
}
