using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Threading;

/// <summary>
/// The main-loop queue. Work posted from any thread runs on the main thread at the start of the next frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();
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
        while (Queue.TryDequeue(out _))
        {
        }
    }
}
