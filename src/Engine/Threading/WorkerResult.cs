using System.Runtime.ExceptionServices;

namespace Engine.Threading;

/// <summary>
/// A value made on a thread of its own from construction on, so that other start-up work (the window opening) runs
/// meanwhile; <see cref="Take"/> waits for it and rethrows, on the caller's thread, what making it failed with.
/// </summary>
public sealed class WorkerResult<T>
{
    private readonly Thread _thread;
    private T? _value;
    private ExceptionDispatchInfo? _error;

    public WorkerResult(string name, Func<T> make)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _value = make();
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
        }) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The value, once made; rethrows what making it failed with.</summary>
    public T Take()
    {
        _thread.Join();
        _error?.Throw();
        return _value!;
    }
}
