/*
 * Hands callbacks to the MainThread queue. Post returns at once, while Send runs inline on the
 * main thread and elsewhere blocks its caller until a drain has run the callback.
 */
namespace Engine.Threading;

/// <summary>Synchronization context that resumes continuations on the main loop.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread)
            d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(s =>
            {
                // Set in the finally block, so a throwing callback still releases the waiting
                // thread, which then rethrows the error wrapped.
                try { d(s); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            }, state);
            done.Wait();
            if (error != null)
                throw new InvalidOperationException("Send callback failed", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
