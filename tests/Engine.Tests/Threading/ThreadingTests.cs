/*
 * Checks how work and errors from other threads reach the main thread. The test's own thread acts
 * as the main thread: workers queue posts, messages and continuations, and these take effect only
 * when the test runs a frame or RunBetweenFrames. Workers are mostly joined before the asserts, so
 * what is checked is the queueing and not a race.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Threading;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Threading;

public class ThreadingTests : IDisposable
{
    private readonly TestEngine _e = new();

    public void Dispose() => _e.Dispose();

    private static async DetachedTask FailLater()
    {
        // Yielding first makes the method return before it throws, so the error arises after the
        // caller has let go of the task.
        await Task.Yield();
        throw new InvalidOperationException("http://127.0.0.1:1/x refused");
    }

    [Fact]
    public void A_fire_and_forget_error_becomes_one_exception_entry_on_the_main_thread()
    {
        FailLater().Forget();
        _e.RunUntil(() => _e.Entries.Any(x => x.Kind == LogKind.Exception));
        var entry = Assert.Single(_e.Entries, x => x.Kind == LogKind.Exception);
        Assert.Equal("http://127.0.0.1:1/x refused", entry.Message);
        // The entry's trace opens with the exception's type on its own line, because Message holds
        // only the text.
        Assert.StartsWith("System.InvalidOperationException\n", entry.StackTrace);
    }

    /// <summary>
    /// Joins before returning, so whatever the action queued is already in place when the caller
    /// goes on.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Work_that_completes_an_operation_wakes_the_sleeping_loop_and_other_work_waits_for_the_frame()
    {
        var ran = new List<string>();
        OnAnotherThread(() => MainThread.Post(() => ran.Add("report")));
        // A plain Post does not end the wait: it times out after 20 milliseconds with the report
        // still queued.
        Assert.False(MainThread.WaitForCompletion(TimeSpan.FromMilliseconds(20)));

        OnAnotherThread(() => MainThread.PostCompletion(() => ran.Add("completion")));
        Assert.True(MainThread.WaitForCompletion(TimeSpan.FromSeconds(20)));
        // Draining runs both items in the order they were posted, though only the second one woke
        // the loop.
        _e.Host.RunBetweenFrames();
        Assert.Equal(new[] { "report", "completion" }, ran);
        // The wake-up has been used up, so a wait of zero length reports nothing pending.
        Assert.False(MainThread.WaitForCompletion(TimeSpan.Zero));
    }

    [Fact]
    public void Async_continuations_of_main_thread_code_resume_on_the_main_loop()
    {
        int? resumedOn = null;
        async Task Work()
        {
            // Forces a real switch to a pool thread, so resuming on the main thread shows that the
            // continuation was posted back.
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
        }

        int main = Environment.CurrentManagedThreadId;
        var task = Work();
        _e.RunUntil(() => task.IsCompleted);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void Messages_sent_from_any_thread_reach_the_named_object_on_the_main_thread()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        var t = new Thread(() => Messenger.Send("Receiver", "OnText", "hello"));
        t.Start();
        t.Join();
        // The sending thread has finished, yet nothing is delivered until a frame runs.
        Assert.Empty(receiver.Got);
        _e.Frame();
        Assert.Equal(new[] { ("hello", true) }, receiver.Got);
    }

    [Fact]
    public void Entries_from_other_threads_skip_the_main_thread_event()
    {
        var t = new Thread(() => Log.Info("from a worker"));
        t.Start();
        t.Join();
        Log.Info("from main");
        // The worker was joined before this check, so its entry is absent because the event skips
        // it, not because it is late.
        Assert.DoesNotContain(_e.Entries, x => x.Message == "from a worker");
        Assert.Contains(_e.Entries, x => x.Message == "from main");
    }

    /// <summary>
    /// Each name is also the expected start of the error message, so it must match the text the
    /// member reports.
    /// </summary>
    public static TheoryData<string> MainThreadOnly => new() { "MainThread.Drain", "Clipboard.Text", "UiScreen.Size", "UiEvent.Invoke", "HttpRequest.Dispose" };

    [Theory]
    [MemberData(nameof(MainThreadOnly))]
    public void A_main_thread_only_member_called_on_a_worker_names_itself(string member)
    {
        Action call = member switch
        {
            "MainThread.Drain" => MainThread.Drain,
            "Clipboard.Text" => () => Clipboard.Text = Clipboard.Text,
            "UiScreen.Size" => () => UiScreen.Size = UiScreen.Size,
            "UiEvent.Invoke" => () => new UiEvent().Invoke(),
            _ => () => HttpRequest.Get("http://127.0.0.1:1/").Dispose(),
        };
        // Carries the exception back to the test thread; left unhandled on the worker, it would
        // end the whole process.
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        worker.Start();
        worker.Join();
        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith(member + " is main thread only", refused.Message);
        call(); // on the main thread it goes through
    }

    private sealed class Receiver : Component
    {
        public List<(string, bool)> Got { get; } = new();

        /// <summary>
        /// Private and called by nobody directly: Messenger finds it by the name "OnText", so
        /// renaming it breaks delivery.
        /// </summary>
        private void OnText(string text) => Got.Add((text, MainThread.IsMainThread));
    }
}
