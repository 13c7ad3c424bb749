using Engine.Core;
using Engine.Diagnostics;
using Engine.Interop;
using Engine.Platform;
using Engine.Resources;
using Engine.Threading;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// One running engine: it makes the <see cref="World"/> its objects live in and the backend's services, runs the
/// frame loop and resets what an earlier engine of the process left. One engine runs at a time: starting a second
/// while one is alive is an error. What the engine's objects live in (scenes, routines, clocks, quitting) is read on
/// <see cref="World"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Longest frame that feeds fixed steps; a stall does not cause a burst of steps.</summary>
    public const double MaximumDelta = 0.3333;

    private static readonly List<Action> ProcessResets = new();

    private double _lastRealTime;
    private double _fixedAccumulator;
    private double _nextPrefsSave;
    private bool _disposed;

    /// <summary>Starts an engine on the calling thread, which becomes its main thread.</summary>
    /// <exception cref="InvalidOperationException">Another engine is still running (it was not disposed).</exception>
    public EngineHost(EngineOptions options)
    {
        World.ThrowIfOneIsCurrent();
        Options = options;
        Backend = options.Backend;
        ResetProcessState();
        try
        {
            World = new World(options.Clock, options.Device, options.Settings, options.Browser ?? new SystemBrowser(), options.RandomSeed,
                options.PersistentDataPath, options.StreamingAssetsPath, options.ResourcesPath, options.Version, options.ProductName, options.CompanyName);
            World.Enter();
            _lastRealTime = World.Clock.Now;
            _nextPrefsSave = _lastRealTime + options.PreferencesSaveInterval;
            World.Services = Backend.Start(this);
        }
        catch
        {
            // An engine that did not start is not running: the next one may start.
            World?.Leave();
            Backend.Dispose();
            throw;
        }
    }

    /// <summary>What the engine's objects live in: the state its modules read through <see cref="World.Current"/>.</summary>
    public World World { get; }

    /// <summary>What this engine reads input from and shows and plays through; made by its backend.</summary>
    public EngineServices Services => World.Services;

    public EngineOptions Options { get; }
    public IEngineBackend Backend { get; }

    /// <summary>Raised by <see cref="Run"/> after each frame with the seconds that frame took, its wait excluded.</summary>
    public event Action<double>? FrameEnded;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double now = World.Clock.Now;
        double real = Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        double fed = Math.Min(real, MaximumDelta);
        World.BeginFrame(real, fed);

        Backend.BeginFrame();
        // Components shown since the last frame start before this frame's input can reach them; those that queued
        // main-thread work or automation brings up start right after, still before their first frame callback.
        World.RunPendingStarts();
        UiFrameLayout.Refresh(); // window size read, input not yet dispatched: clicks and drawing share it
        var input = Services.Input.BeginFrame();
        EventSystem.Dispatch(input);
        MainThread.Drain();
        World.RunPendingStarts();

        _fixedAccumulator += fed * World.TimeScale;
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            World.FixedStep();
        }

        World.Frame();
        Backend.EndFrame();
        World.FlushDestroyQueue();

        if (now >= _nextPrefsSave)
        {
            _nextPrefsSave = now + Options.PreferencesSaveInterval;
            World.Preferences.SaveIfChanged();
        }

        if (Backend.CloseRequested)
            World.RequestQuit();
    }

    /// <summary>
    /// Work that need not wait for the next frame, run between frames: the queued main-thread work, then the routines
    /// whose operation completed or whose real-time wait is over. Frame count and time stay those of the last frame.
    /// </summary>
    public void RunBetweenFrames()
    {
        MainThread.Drain();
        World.Routines.ResumeBetweenFrames();
    }

    /// <summary>
    /// Runs frames until quit, paced to the target frame rate (60 when none is set). Between frames the loop sleeps,
    /// waking for completed operations and ended real-time waits, so the routines waiting on them go on at once.
    /// </summary>
    public int Run(CancellationToken cancel = default)
    {
        var pacing = new SystemClock();
        using var echo = ConsoleEcho.Buffer();
        double next = pacing.Now;
        while (!World.QuitRequested && !cancel.IsCancellationRequested)
        {
            double started = pacing.Now;
            Step();
            echo.Flush();
            FrameEnded?.Invoke(pacing.Now - started);
            int rate = World.TargetFrameRate > 0 ? World.TargetFrameRate : 60;
            next += 1.0 / rate;
            SleepUntil(pacing, next, echo);
            if (next - pacing.Now < -0.25)
                next = pacing.Now;
        }

        Shutdown();
        return World.ExitCode;
    }

    /// <summary>
    /// Adds a reset for state outside any world that a module above the engine keeps (the package manager): every
    /// engine runs it as it starts, on its main thread, before its world exists. Safe from any thread.
    /// </summary>
    public static void OnProcessReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (ProcessResets)
            ProcessResets.Add(reset);
    }

    private void SleepUntil(SystemClock pacing, double frameDue, ConsoleEcho echo)
    {
        double lastPass = double.NegativeInfinity;
        while (!World.QuitRequested)
        {
            double wait = frameDue - pacing.Now;
            if (wait <= 0)
                return;
            bool timed = false;
            if (World.Routines.NextRealTimeDue() is double due)
            {
                double untilDue = due - World.RealTimeNow;
                // A wait that was over at the last pass is one yielded again with no length: it waits for the frame.
                if (untilDue < wait && due > lastPass)
                {
                    wait = Math.Max(0, untilDue);
                    timed = true;
                }
            }

            if (MainThread.WaitForCompletion(TimeSpan.FromSeconds(wait)) || timed)
            {
                RunBetweenFrames();
                echo.Flush();
                lastPass = World.RealTimeNow;
            }
        }
    }

    /// <summary>
    /// State outside any world that an earlier engine of this process may have left, given its starting values: the
    /// main-thread thread and queue, loaded built-in assets, the Java stand-ins and what modules added with
    /// <see cref="OnProcessReset"/>. Everything else an engine uses is its world's and starts with it.
    /// </summary>
    private static void ResetProcessState()
    {
        MainThread.Bind();
        Action[] resets;
        lock (ProcessResets)
            resets = ProcessResets.ToArray();
        foreach (var reset in resets)
            reset();
        // Cleared after the resets, so what they stop cannot leave work for this engine's first frame.
        MainThread.Clear();
        BuiltinResources.ClearCache();
        JavaClassRegistry.Reset();
    }

    /// <summary>Quit callbacks, destruction of every object, and the final save of the preference store.</summary>
    public void Shutdown() => World.Shutdown();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        World.Close();
        try
        {
            Backend.Dispose();
        }
        finally
        {
            // Stopped even when the backend failed to close: the next engine may start.
            World.Leave();
        }
    }
}
