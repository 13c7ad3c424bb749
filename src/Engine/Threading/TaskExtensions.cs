using Engine.Diagnostics;

namespace Engine.Threading;

/// <summary>Helpers for tasks started and not awaited.</summary>
public static class TaskExtensions
{
    /// <summary>Lets a task run on its own; an error it ends with becomes an exception entry.</summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t => Report(t.Exception!), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static void Report(Exception e)
    {
        if (MainThread.IsMainThread)
            Log.Exception(e);
        else
            MainThread.Post(() => Log.Exception(e));
    }
}
