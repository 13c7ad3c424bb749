using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Threading;

/// <summary>
/// The main-loop queue. Work posted from any thread runs on the main thread at the start of the next frame, or between
/// frames when the loop wakes for work that completes an operation.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
    private static readonly ManualResetEventSlim Wake = new(false, spinCount: 0);
    private static int _mainThreadId = -1;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Throws when called off the main thread, naming the member that was called there. Called at the top of members
    /// that are main thread only. Every build has the check (the THREAD_CHECKS constant) unless it is built with
    /// -p:ThreadChecks=false, which drops the calls.
    /// </summary>
    [Conditional("THREAD_CHECKS")]
    public static void AssertMain(string member)
    {
        if (!IsMainThread)
            throw new InvalidOperationException($"{member} is main thread only; it was called on thread {Environment.CurrentManagedThreadId}.");
    }

    /// <summary>The context that async continuations of main-thread code resume on.</summary>
    public static MainLoopSynchronizationContext Context { get; } = new();

    /// <summary>Makes the calling thread the main thread and installs the main-loop context on it.</summary>
    public static void Bind()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Diagnostics.Log.BindMainThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Queues work for the main thread. Safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue((static s => ((Action)s!)(), action));

    internal static void Post(SendOrPostCallback callback, object? state) => Queue.Enqueue((callback, state));

    /// <summary>
    /// Waits that many milliseconds of real time, then goes on in the main-loop queue (the next frame), whatever
    /// synchronization context the awaiting code runs under.
    /// </summary>
    public static MainLoopDelay Delay(int milliseconds) => new(Task.Delay(milliseconds));

    /// <summary>
    /// Queues work that completes an operation a routine may wait on, and wakes a main loop that sleeps until its next
    /// frame, so the routine goes on without waiting for that frame. Safe from any thread.
    /// </summary>
    public static void PostCompletion(Action action)
    {
        Post(action);
        Wake.Set();
    }

    /// <summary>
    /// Sleeps until work is posted with <see cref="PostCompletion"/> or the time is up; true when woken for work,
    /// which a <see cref="Drain"/> after the call runs. Main thread only.
    /// </summary>
    public static bool WaitForCompletion(TimeSpan timeout)
    {
        if (!Wake.Wait(timeout))
            return false;
        // Cleared before the drain: work posted later wakes the next wait; work posted earlier is in the queue.
        Wake.Reset();
        return true;
    }

    /// <summary>Number of queued items not yet run.</summary>
    public static int Pending => Queue.Count;

    /// <summary>Runs the work queued so far (not work queued while running). Main thread only.</summary>
    public static void Drain()
    {
        AssertMain("MainThread.Drain");
        int count = Queue.Count;
        while (count-- > 0 && Queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e);
            }
        }
    }

    /// <summary>Drops every queued item (a new engine instance starts clean).</summary>
    internal static void Clear()
    {
        Wake.Reset();
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
