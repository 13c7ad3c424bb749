using System.Collections;
using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>A resumable routine: an iterator stepped by the frame loop at the waits it yields.</summary>
/// <remarks>
/// Yield null for the next frame, <see cref="WaitFixedStep"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitSeconds"/>,
/// an <see cref="IOperation"/>, another <see cref="Routine"/> or a nested iterator (run as a child routine).
/// Main thread only.
/// </remarks>
public sealed class Routine : IOperation
{
    internal enum WaitKind { None, Frame, FixedStep, RealTime, ScaledTime, Operation, Child }

    private readonly IEnumerator _steps;

    internal Routine(Component? owner, IEnumerator steps)
    {
        Owner = owner;
        _steps = steps;
    }

    internal Component? Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The error that ended the routine, if any.</summary>
    public Exception? Error { get; private set; }

    internal WaitKind Waiting { get; private set; }

    internal long YieldFrame { get; private set; }

    internal long YieldFixedStep { get; private set; }

    internal double Until { get; private set; }

    internal IOperation? Operation { get; private set; }

    internal Routine? Parent { get; set; }

    private Action<Exception>? _failed;

    /// <summary>Runs the handler when an error ends the routine, its own or a nested routine's; at once when one already has.</summary>
    public void OnFailed(Action<Exception> handler)
    {
        if (Error != null)
            handler(Error);
        else if (!IsDone)
            _failed += handler;
    }

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        Waiting = WaitKind.None;
        (_steps as IDisposable)?.Dispose();
    }

    /// <summary>Runs the next step and records what it waits for; finishing wakes a waiting parent.</summary>
    internal void Step(World world)
    {
        if (IsDone)
            return;
        if (Owner != null && !Owner.IsAlive)
        {
            Stop();
            return;
        }

        object? yielded;
        try
        {
            if (!_steps.MoveNext())
            {
                Finish(world);
                return;
            }

            yielded = _steps.Current;
        }
        catch (Exception e)
        {
            Error = e;
            Log.Exception(e);
            Finish(world);
            return;
        }

        YieldFrame = world.FrameCount;
        YieldFixedStep = world.FixedStepCount;
        Operation = null;
        switch (yielded)
        {
            case null:
                Waiting = WaitKind.Frame;
                break;
            case WaitFixedStep:
                Waiting = WaitKind.FixedStep;
                break;
            case WaitRealSeconds real:
                Waiting = WaitKind.RealTime;
                Until = world.RealTimeNow + real.Seconds;
                break;
            case WaitSeconds scaled:
                Waiting = WaitKind.ScaledTime;
                Until = world.ScaledTime + scaled.Seconds;
                break;
            case IEnumerator nested:
                var child = world.Routines.Start(Owner, nested, this);
                Waiting = WaitKind.Child;
                Operation = child;
                if (child.IsDone)
                    ResumeAfterChild(world, child);
                break;
            case IOperation op:
                Waiting = WaitKind.Operation;
                Operation = op;
                break;
            default:
                // Any other value waits one frame.
                Waiting = WaitKind.Frame;
                break;
        }
    }

    private void ResumeAfterChild(World world, Routine child)
    {
        // A child that finished inside its first step lets the parent go on in the same step.
        if (Operation == child && Waiting == WaitKind.Child)
        {
            Waiting = WaitKind.None;
            if (child.Error != null)
                FailAfterChild(world, child.Error);
            else
                Step(world);
        }
    }

    private void Finish(World world)
    {
        IsDone = true;
        Waiting = WaitKind.None;
        if (Error != null && _failed is { } failed)
        {
            _failed = null;
            try
            {
                failed(Error);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        var parent = Parent;
        if (parent is { IsDone: false, Waiting: WaitKind.Child } && parent.Operation == this && !world.Routines.IsStarting(this))
        {
            parent.Waiting = WaitKind.None;
            if (Error != null)
                parent.FailAfterChild(world, Error);
            else
                parent.Step(world);
        }
    }

    // An error that ended a nested routine ends the routines waiting on it too; it was logged once, by the child.
    private void FailAfterChild(World world, Exception error)
    {
        Error = error;
        (_steps as IDisposable)?.Dispose();
        Finish(world);
    }
}

/// <summary>The set of running routines, stepped by the frame loop.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly HashSet<Routine> _starting = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal bool IsStarting(Routine routine) => _starting.Contains(routine);

    /// <summary>Starts a routine not tied to any component.</summary>
    public Routine StartDetached(IEnumerator steps) => Start(null, steps);

    internal Routine Start(Component? owner, IEnumerator steps, Routine? parent = null)
    {
        var routine = new Routine(owner, steps) { Parent = parent };
        _running.Add(routine);
        _starting.Add(routine);
        try
        {
            routine.Step(_world);
        }
        finally
        {
            _starting.Remove(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Resumes routines waiting for the fixed step that just ran.</summary>
    internal void ResumeFixed()
    {
        foreach (var r in _running.ToArray())
        {
            if (!r.IsDone && r.Waiting == Routine.WaitKind.FixedStep && r.YieldFixedStep < _world.FixedStepCount)
                r.Step(_world);
        }

        Sweep();
    }

    /// <summary>Resumes routines whose frame, time or operation wait is over.</summary>
    internal void ResumeFrame()
    {
        foreach (var r in _running.ToArray())
        {
            if (r.IsDone)
                continue;
            bool ready = r.Waiting switch
            {
                Routine.WaitKind.Frame => r.YieldFrame < _world.FrameCount,
                Routine.WaitKind.RealTime => _world.RealTimeNow >= r.Until,
                Routine.WaitKind.ScaledTime => _world.ScaledTime >= r.Until,
                Routine.WaitKind.Operation => r.Operation!.IsDone,
                _ => false,
            };
            if (ready)
                r.Step(_world);
        }

        Sweep();
    }

    /// <summary>
    /// Resumes, between frames, the routines whose real-time wait is over or whose operation has completed; a
    /// condition (<see cref="WaitUntil"/>) is still checked once per frame.
    /// </summary>
    internal void ResumeBetweenFrames()
    {
        bool any = false;
        foreach (var r in _running)
        {
            if (IsDueBetweenFrames(r))
            {
                any = true;
                break;
            }
        }

        if (!any)
            return;
        foreach (var r in _running.ToArray())
        {
            if (IsDueBetweenFrames(r))
                r.Step(_world);
        }

        Sweep();
    }

    private bool IsDueBetweenFrames(Routine r) => !r.IsDone && r.Waiting switch
    {
        Routine.WaitKind.RealTime => _world.RealTimeNow >= r.Until,
        Routine.WaitKind.Operation => r.Operation is not WaitUntil && r.Operation!.IsDone,
        _ => false,
    };

    /// <summary>The earliest end of a real-time wait, on the world's clock; null when no routine waits for one.</summary>
    internal double? NextRealTimeDue()
    {
        double? due = null;
        foreach (var r in _running)
        {
            if (!r.IsDone && r.Waiting == Routine.WaitKind.RealTime && (due == null || r.Until < due))
                due = r.Until;
        }

        return due;
    }

    private void Sweep() => _running.RemoveAll(r => r.IsDone);

    internal void Clear()
    {
        foreach (var r in _running)
            r.Stop();
        _running.Clear();
    }
}
