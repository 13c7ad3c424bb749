using System.Runtime.CompilerServices;

namespace Engine.Threading;

/// <summary>
/// An await of real time that goes on in the main-loop queue, as an await under the main-loop context does, but
/// whatever synchronization context the awaiting code runs under: a host or test framework may wrap its own around
/// the main thread's, and then keep the continuation from the loop. Made by <see cref="MainThread.Delay"/>.
/// </summary>
public readonly struct MainLoopDelay
{
    private readonly Task _timer;

    internal MainLoopDelay(Task timer) => _timer = timer;

    public Awaiter GetAwaiter() => new(_timer);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly Task _timer;

        internal Awaiter(Task timer) => _timer = timer;

        public bool IsCompleted => _timer.IsCompleted;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) =>
            _timer.ConfigureAwait(false).GetAwaiter().OnCompleted(() => MainThread.Post(continuation));

        public void UnsafeOnCompleted(Action continuation) =>
            _timer.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => MainThread.Post(continuation));
    }
}
