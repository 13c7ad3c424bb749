/*
 * Pins down that one engine runs at a time and that a failed start or close does not block the
 * next one. It also covers the process reset that runs as each engine starts, and the static
 * facades, which reach the running engine's services and throw when there is none. The tests make
 * engines one after another, some with a TestBackend that fails on demand, and look at the current
 * world to see whether an engine counts as running.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Media;
using Engine.Services;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Hosting;

/// <summary>One engine at a time, with the services its backend made.</summary>
public class EngineHostTests
{
    [Fact]
    public void A_second_engine_while_one_runs_is_refused_and_the_first_keeps_running()
    {
        using var e = new TestEngine();
        // Queued before the second engine is tried, so the check at the end shows whether the
        // refused one disturbed the first one's input.
        InputState.PressKey(Key.Escape);

        var error = Assert.Throws<InvalidOperationException>(() => new EngineHost(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = e.DataDir }));
        Assert.Contains("already running", error.Message);
        Assert.Same(e.Host.World, World.Current);
        e.Frame();
        Assert.True(InputState.GetKeyDown(Key.Escape)); // the first engine's queued input and services are untouched
    }

    [Fact]
    public void An_engine_whose_backend_fails_to_start_is_not_running_and_the_next_one_starts()
    {
        var backend = new TestBackend { FailToStart = true };
        using (var data = new TempFolder("talmerix-test-"))
        {
            // The backend's exception comes out of the constructor, so the caller gets no host to
            // dispose. The constructor itself must dispose the backend and leave no current world.
            Assert.Throws<IOException>(() => new EngineHost(new EngineOptions { Clock = new ManualClock(), Backend = backend, PersistentDataPath = data.Combine("data") }));
            Assert.Null(World.CurrentOrNull);
            Assert.True(backend.Disposed);
        }

        using var e = new TestEngine();
        e.Frame();
        Assert.Same(e.Host.World, World.Current);
    }

    [Fact]
    public void An_engine_whose_backend_fails_to_close_has_still_stopped_running()
    {
        var backend = new TestBackend { FailToClose = true };
        // Not declared with using, since Dispose is expected to throw and is called by the
        // assertion below.
        var e = new TestEngine(backend: backend);
        Assert.Throws<IOException>(e.Dispose);
        Assert.Null(World.CurrentOrNull);

        using var next = new TestEngine();
        next.Frame();
        Assert.Same(next.Host.World, World.Current);
    }

    [Fact]
    public void A_process_reset_runs_as_each_engine_starts_on_its_main_thread_and_stops_what_the_last_one_left()
    {
        var runs = new List<(bool worldExists, bool onMain)>();
        int leftWork = 0;
        // Registered before any engine of this test exists. The registration outlasts the first
        // engine, so the second start runs it again.
        EngineHost.OnProcessReset(() =>
        {
            runs.Add((World.CurrentOrNull != null, Engine.Threading.MainThread.IsMainThread));
            // What a module stops may still queue work; the new engine must not run it.
            Engine.Threading.MainThread.Post(() => leftWork++);
        });

        using (var first = new TestEngine())
        {
            first.Frame();
            // The reset posted work to the main thread and a frame has run since, so a count of
            // zero shows that the work was dropped.
            Assert.Equal(0, leftWork);
        }

        using var second = new TestEngine();
        second.Frame();
        // In both runs no world was current yet, and the code was already on the main thread.
        Assert.Equal([(false, true), (false, true)], runs);
        Assert.Equal(0, leftWork);
    }

    [Fact]
    public void The_static_facades_reach_the_services_of_the_running_engine_only()
    {
        var backend = new TestBackend();
        var services = backend.Services;
        using (var e = new TestEngine(backend: backend))
        {
            // The facades are compared by reference with the services object taken before the
            // start, so a copy or a default service would fail.
            Assert.Same(services, e.Host.Services);
            Assert.Same(services.TextMeasurer, TextMeasure.Current);
            Assert.Same(services.Audio, AudioOutput.Current);
            Assert.Same(services.VideoDecoders, VideoPlayer.DecoderFactory);
            Assert.Equal(new Vector2(800, 600), UiScreen.Size);
            Clipboard.Text = "copied";
            Assert.Equal("copied", services.Clipboard.Text);

            InputState.TypeText("x");
            // Calling BeginFrame on the service directly takes the queued text without running an
            // engine frame.
            Assert.Equal(["x"], services.Input.BeginFrame().Text);
        }

        Assert.True(backend.Disposed);
        var error = Assert.Throws<InvalidOperationException>(() => UiScreen.Size);
        Assert.Equal("No engine is running.", error.Message);
    }

    /// <summary>
    /// Each read is a delegate so that it happens inside the test, after the engine has stopped,
    /// and not while the data is being built.
    /// </summary>
    public static TheoryData<string, Func<object>> Facades => new()
    {
        { "GameTime.RealTime", () => GameTime.RealTime },
        { "GameTime.FrameCount", () => GameTime.FrameCount },
        { "GameTime.TimeScale", () => GameTime.TimeScale },
        { "App.Platform", () => App.Platform },
        { "Prefs.GetInt", () => Prefs.GetInt("k") },
        { "InputState.GetKey", () => InputState.GetKey(Key.Escape) },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_read_with_no_engine_running_says_so(string name, Func<object> read)
    {
        // An engine is started and stopped first, so the facades are read after a shutdown and not
        // just in a process that never had an engine.
        new TestEngine().Dispose();
        var error = Assert.Throws<InvalidOperationException>(read);
        // Assert.True is used so that the failure message can name the facade.
        Assert.True(error.Message == "No engine is running.", name + ": " + error.Message);
    }

    /// <summary>
    /// A backend without a window or device. It hands out fixed services and can be told to throw
    /// on starting or on closing.
    /// </summary>
    private sealed class TestBackend : IEngineBackend
    {
        public bool FailToStart { get; init; }

        public bool FailToClose { get; init; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Made once with the backend, so a test can hold it before the engine starts and still
        /// compare it after the start.
        /// </summary>
        public EngineServices Services { get; } = new()
        {
            ScreenSize = new Vector2(800, 600),
            TextMeasurer = new EmTextMeasurer(),
            Audio = new SilentAudioOutput(() => 0),
            VideoDecoders = new ScriptedVideoFactory(),
            Clipboard = new MemoryClipboard(),
        };

        public bool CloseRequested => false;

        public EngineServices Start(EngineHost host) => FailToStart ? throw new IOException("no device") : Services;

        public void BeginFrame()
        {
        }

        public void EndFrame()
        {
        }

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
            // Set before the exception, so a test can see that Dispose was called even when
            // closing fails.
            Disposed = true;
            if (FailToClose)
                throw new IOException("device gone");
        }
    }
}
