using System.Collections;

namespace Engine.Core;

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
