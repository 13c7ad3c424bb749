using System.Runtime.CompilerServices;
using Engine.Diagnostics;

namespace Engine.Threading;

/// <summary>
/// Return type of fire-and-forget async methods. Nobody awaits them; an error that escapes the method
/// becomes an exception entry of the engine log.
/// </summary>
[AsyncMethodBuilder(typeof(DetachedTaskMethodBuilder))]
public readonly struct DetachedTask
{
    /// <summary>Does nothing; makes the intent to drop the task explicit at a call site.</summary>
    public void Forget()
    {
    }
}

/// <summary>Async method builder of <see cref="DetachedTask"/>.</summary>
public struct DetachedTaskMethodBuilder
{
    public static DetachedTaskMethodBuilder Create() => default;

    public readonly DetachedTask Task => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public readonly void SetResult()
    {
    }

    public readonly void SetException(Exception exception)
    {
        // Reported on the main thread when the method ran there, like an unobserved task error.
        if (MainThread.IsMainThread)
            Log.Exception(exception);
        else
            MainThread.Post(() => Log.Exception(exception));
    }

    public readonly void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        IAsyncStateMachine boxed = stateMachine;
        awaiter.OnCompleted(boxed.MoveNext);
    }

    public readonly void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        IAsyncStateMachine boxed = stateMachine;
        awaiter.UnsafeOnCompleted(boxed.MoveNext);
    }
}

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
