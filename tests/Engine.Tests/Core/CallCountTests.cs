/*
 * Follows one component through seven kinds of life and checks how often, and in which order, the
 * engine calls it back. Each life puts a CallCounter on an object, drives the engine by whole
 * frames of one fixed step, and ends in a destroy or a shutdown. The counter logs each callback by
 * name; its totals are compared with the line in Lives, and the log's order is checked afterwards.
 */
using Engine.Core;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>How often, and in which order, each callback of a component runs over a whole life.</summary>
public sealed class CallCountTests : IDisposable
{
    private const double Step = 0.02; // one fixed step per frame

    private readonly TestEngine _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// A requested destroy takes effect during the next frame, which still runs its steps: "lives"
    /// has three frames plus that one, so four. "destroyed before its first frame" gets its start
    /// and one of each step the same way.
    /// </summary>
    public static TheoryData<string, string> Lives => new()
    {
        { "lives", "create=1 start=1 fixed=4 frame=4 destroyed=1 quit=0" },
        { "destroys itself", "create=1 start=1 fixed=3 frame=3 destroyed=1 quit=0" },
        { "destroyed before its first frame", "create=1 start=1 fixed=1 frame=1 destroyed=1 quit=0" },
        { "object never active", "create=0 start=0 fixed=0 frame=0 destroyed=0 quit=0" },
        { "disabled until later", "create=1 start=1 fixed=2 frame=2 destroyed=1 quit=0" },
        { "app quits", "create=1 start=1 fixed=2 frame=2 destroyed=1 quit=1" },
        { "app quits, never active", "create=0 start=0 fixed=0 frame=0 destroyed=0 quit=0" },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void Each_callback_runs_as_often_as_the_life_calls_for_and_in_order(string life, string expected)
    {
        var obj = new SceneObject("counted");
        // Must come before AddComponent, so the component never sits on an active object; the
        // expected create=0 depends on it.
        if (life.Contains("never active"))
            obj.SetActive(false);
        var counter = obj.AddComponent<CallCounter>();
        switch (life)
        {
            case "lives":
                _e.Frames(3, Step);
                EngineObject.Destroy(obj);
                Assert.True(obj.IsDestroyRequested);
                _e.Frame(Step);
                break;
            case "destroys itself":
                _e.Frames(2, Step);
                EngineObject.Destroy(counter);
                // Asking twice must still give a single destroyed call, and until the next frame
                // the component still exists.
                EngineObject.Destroy(counter);
                Assert.True(counter.IsDestroyRequested && EngineObject.Exists(counter));
                _e.Frame(Step);
                Assert.Empty(obj.Components);
                break;
            case "destroyed before its first frame":
                EngineObject.Destroy(obj);
                _e.Frame(Step);
                break;
            case "object never active":
                _e.Frames(3, Step);
                EngineObject.Destroy(obj);
                _e.Frame(Step);
                break;
            case "disabled until later":
                // The two frames spent disabled add no steps, so only the two after it count.
                // DestroyImmediate then needs no further frame, which keeps the totals at two.
                counter.Enabled = false;
                _e.Frames(2, Step);
                counter.Enabled = true;
                _e.Frames(2, Step);
                EngineObject.DestroyImmediate(obj);
                break;
            case "app quits":
            case "app quits, never active":
                _e.Frames(2, Step);
                _e.Host.Shutdown();
                break;
        }

        Assert.Equal(expected, counter.Counts());
        Assert.False(EngineObject.Exists(counter));

        // Creation first, start before any step, quit before destruction, destruction last.
        var calls = counter.Calls;
        int start = calls.IndexOf("start");
        if (calls.Count > 0)
            Assert.Equal("create", calls[0]);
        // In create, start, fixed, frame, start has index 1 and the first step index 2, so the
        // allowed range is 1 to 1. A missing start gives -1 and fails if any step ran; a life
        // without steps has nothing to check.
        Assert.All(calls.Select((c, i) => (c, i)).Where(x => x.c is "fixed" or "frame"), x => Assert.InRange(start, 1, x.i - 1));
        if (calls.Contains("destroyed"))
            Assert.Equal("destroyed", calls[^1]);
        // Quit is looked for next to last because destroyed takes the last place.
        if (calls.Contains("quit"))
            Assert.Equal("quit", calls[^2]);
    }

    private sealed class CallCounter : Component
    {
        private static readonly string[] Kinds = ["create", "start", "fixed", "frame", "destroyed", "quit"];

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Lists the kinds in a fixed order and shows those never called as 0, so the text can be
        /// compared with the table as it stands.
        /// </summary>
        public string Counts() => string.Join(" ", Kinds.Select(k => $"{k}={Calls.Count(c => c == k)}"));

        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnAppQuit() => Calls.Add("quit");
    }
}
