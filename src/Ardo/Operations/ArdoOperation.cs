using Engine.Core;
using Engine.Diagnostics;
using Engine.Threading;

namespace Ardo.Operations;

/// <summary>
/// An operation of the package manager: a status, an error text, and a done flag a routine can wait on. Its state
/// changes only on the main thread, so a routine sees a finished operation with all its results in place.
/// </summary>
public class ArdoOperation : IOperation
{
    /// <summary>Where the operation stands.</summary>
    public OperationStatus Status { get; private set; } = OperationStatus.Running;

    /// <summary>Why it failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>True once it succeeded or failed.</summary>
    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>Raised on the main thread when the operation finishes (at once for a handler added afterwards).</summary>
    public event Action<ArdoOperation>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<ArdoOperation>? _completed;

    internal ArdoOperation()
    {
    }

    internal ArdoOperation(OperationStatus status) => Status = status;

    /// <summary>An operation that has already succeeded.</summary>
    internal static ArdoOperation Succeeded() => new(OperationStatus.Succeed);

    /// <summary>An operation that has already failed.</summary>
    internal static ArdoOperation FailedWith(string error)
    {
        var op = new ArdoOperation();
        op.Finish(OperationStatus.Failed, error);
        return op;
    }

    internal void MarkNotStarted() => Status = OperationStatus.None;

    internal void MarkRunning() => Status = OperationStatus.Running;

    /// <summary>Finishes the operation. Main thread only.</summary>
    internal void Finish(OperationStatus status, string error = "")
    {
        MainThread.AssertMain("ArdoOperation.Finish");
        if (IsDone)
            return;
        Error = error;
        Status = status;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
