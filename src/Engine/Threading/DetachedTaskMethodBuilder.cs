/*
 * Drives async methods that return DetachedTask. Start runs the method on the caller's thread up
 * to its first incomplete await, and each such await registers MoveNext to go on later. The
 * builder keeps no state, so a caller can see neither completion nor failure; an escaped exception
 * goes only to the log.
 */
using System.Runtime.CompilerServices;
using Engine.Diagnostics;

namespace Engine.Threading;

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
        // Converting to the interface copies a struct state machine to the heap, with its locals
        // as of this await, so MoveNext can resume after the caller's stack frame is gone.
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
