using Engine.Diagnostics;
using Engine.Threading;

namespace Ardo.Operations;

/// <summary>
/// Runs the long part of an operation on a worker and finishes the operation on the main thread, whatever happens.
/// The work returns the step that finishes the operation; when the work or that step throws, the failure step runs
/// instead, and an operation still running after both is failed here. So no operation started this way is left
/// waiting: it succeeds or fails, a cancel being a failure that says so.
/// </summary>
internal static class BackgroundWork
{
    /// <summary>Starts asynchronous work on a worker.</summary>
    /// <param name="op">The operation the steps finish.</param>
    /// <param name="work">On a worker: does the work and returns the main-thread step that finishes the operation.</param>
    /// <param name="failed">On the main thread: finishes the operation after the work or its step threw.</param>
    public static void Start(ArdoOperation op, Func<Task<Action>> work, Action<Exception> failed)
    {
        _ = Task.Run(async () =>
        {
            Action finish;
            try
            {
                finish = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                finish = () => failed(e);
            }

            MainThread.PostCompletion(() => Complete(op, finish, failed));
        });
    }

    /// <summary>Starts synchronous work on a worker; see the asynchronous form.</summary>
    public static void Start(ArdoOperation op, Func<Action> work, Action<Exception> failed) =>
        Start(op, () => Task.FromResult(work()), failed);

    /// <summary>A failure step that fails the operation with a text and the exception's message.</summary>
    public static Action<Exception> FailWith(ArdoOperation op, string what) =>
        e => op.Finish(OperationStatus.Failed, $"{what}: {e.Message}");

    private static void Complete(ArdoOperation op, Action finish, Action<Exception> failed)
    {
        try
        {
            finish();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            try
            {
                failed(e);
            }
            catch (Exception again)
            {
                Log.Exception(again);
            }
        }

        if (!op.IsDone)
            op.Finish(OperationStatus.Failed, "The operation ended without an outcome.");
    }
}
