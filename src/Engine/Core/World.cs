using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Core;

/// <summary>
/// The state of one running engine that its objects and modules reach: components and their life, the destroy
/// queue, scenes, routines, clocks and time scale, the device, settings, preferences, random numbers, the browser
/// and the services its backend made. Its host (<see cref="Hosting.EngineHost"/>) makes it, runs its frames and retires it;
/// one world is current at a time, and the static facades (<see cref="GameTime"/>, <see cref="App"/>,
/// <see cref="Prefs"/>, those of <see cref="EngineServices"/>) read the current one. Main thread.
/// </summary>
/// <remarks>
/// Four ways into a frame, in the order a frame runs them: <see cref="Threading.MainThread.Post"/> for work from
/// another thread (a worker, a callback), run once at the next frame; a component's <see cref="Component.OnFrame"/>
/// for what an object does every frame; a routine (<see cref="Routines"/>) for steps of one object spread over
/// frames and waits, which ends with its object; <see cref="AddFrameHook"/> for a driver outside the scene (an
/// automation script, a stand-in of the native side) that runs every frame after the routines, for the engine's life.
/// </remarks>
public sealed class World
{
    private static World? _current;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly HashSet<EngineObject> _destroyQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> _frameHooks = new();
    private EngineServices? _services;

    internal World(IClock clock, DeviceProfile device, IReadOnlyDictionary<string, string> settings, IBrowser browser, int? randomSeed,
        string persistentDataPath, string streamingAssetsPath, string resourcesPath, string version, string productName, string companyName)
    {
        Clock = clock;
        Device = device;
        Settings = new Dictionary<string, string>(settings);
        Browser = browser;
        Random = randomSeed is { } seed ? new Random(seed) : new Random();
        PersistentDataPath = persistentDataPath;
        StreamingAssetsPath = streamingAssetsPath;
        ResourcesPath = resourcesPath;
        Version = version;
        ProductName = productName;
        CompanyName = companyName;
        Scenes = new SceneSet();
        Routines = new RoutineRunner(this);
        Directory.CreateDirectory(persistentDataPath);
        Preferences = new PreferenceStore(Path.Combine(persistentDataPath, "prefs.json"));
    }

    /// <summary>The world of the running engine; throws when none was started.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static World? CurrentOrNull => _current;

    /// <summary>What this world reads input from and shows and plays through; made by its backend.</summary>
    public EngineServices Services
    {
        get => _services ?? throw new InvalidOperationException("The engine's services are not made yet.");
        internal set => _services = value;
    }

    public IClock Clock { get; }
    public SceneSet Scenes { get; }
    public RoutineRunner Routines { get; }
    public DeviceProfile Device { get; }
    public Dictionary<string, string> Settings { get; }
    public PreferenceStore Preferences { get; }
    public Random Random { get; }
    public IBrowser Browser { get; set; }

    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }

    /// <summary>The folder built-in resources load from.</summary>
    public string ResourcesPath { get; }

    public string Version { get; }
    public string ProductName { get; }
    public string CompanyName { get; }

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

    /// <summary>
    /// Counts changes to the scene tree that can move, show, hide or reorder what the UI draws: placements, parents,
    /// sibling order, active flags, components and their enabled flags, scene roots, destruction. Caches built from
    /// the tree compare it to know they are stale.
    /// </summary>
    internal long TreeVersion { get; private set; }

    /// <summary>The last UI layout built from this world's tree (an <c>Engine.UI.UiFrameLayout</c>), or null.</summary>
    internal object? LastUiLayout { get; set; }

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

    /// <summary>Counts a change to the running engine's tree (see <see cref="TreeVersion"/>); without one, nothing.</summary>
    internal static void TreeChanged()
    {
        if (_current != null)
            _current.TreeVersion++;
    }

    /// <summary>Refuses to start a second engine while a world is current.</summary>
    /// <exception cref="InvalidOperationException">A world is current (its engine was not disposed).</exception>
    internal static void ThrowIfOneIsCurrent()
    {
        if (_current != null)
            throw new InvalidOperationException("An engine is already running; one engine runs at a time, so dispose it before starting another.");
    }

    /// <summary>Makes this world the current one; another that is still current is an error.</summary>
    internal void Enter()
    {
        ThrowIfOneIsCurrent();
        _current = this;
    }

    /// <summary>This world is no longer current; the next engine may start.</summary>
    internal void Leave()
    {
        if (_current == this)
            _current = null;
    }

    /// <summary>Counts a new frame of these real seconds, of which <paramref name="fed"/> move scaled time.</summary>
    internal void BeginFrame(double real, double fed)
    {
        RealDelta = (float)real;
        ScaledDelta = (float)(fed * TimeScale);
        FrameCount++;
    }

    /// <summary>One fixed step: the components' fixed-step callbacks, then the routines waiting for it.</summary>
    internal void FixedStep()
    {
        FixedStepCount++;
        foreach (var c in Snapshot())
        {
            if (IsRunnable(c))
                Invoke(c, static x => x.OnFixedStep());
        }

        Routines.ResumeFixed();
    }

    /// <summary>Moves scaled time on, then the components' frame callbacks, the routines and the frame hooks.</summary>
    internal void Frame()
    {
        ScaledTime += ScaledDelta;
        foreach (var c in Snapshot())
        {
            if (IsRunnable(c))
                Invoke(c, static x => x.OnFrame());
        }

        Routines.ResumeFrame();
        foreach (var hook in _frameHooks.ToArray())
            hook();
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

    /// <summary>Stops the routines and destroys every object, without quit callbacks; an error is logged.</summary>
    internal void Close()
    {
        Routines.Clear();
        try
        {
            Scenes.DestroyEverything();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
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

    internal void FlushDestroyQueue()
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
    internal void RunPendingStarts()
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
}
