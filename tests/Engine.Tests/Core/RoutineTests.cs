/*
 * Pins down when routines go on: inside the caller, on a frame, between frames, or when an
 * operation, a condition or a nested routine is done. The tests start routines on one owner
 * component, move time by frames or by the test clock, and compare the shared step list with the
 * expected order. Later tests cover how a routine ends when its object is destroyed or a step
 * throws, including errors that pass up through nested routines.
 */
using System.Collections;
using Engine.Core;
using TestSupport;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly TestEngine _e = new();
    private readonly List<string> _steps = new();
    private readonly Probe _owner;

    /// <summary>
    /// The engine's field initialiser runs before this body, so the engine exists when the owner
    /// object is made.
    /// </summary>
    public RoutineTests() => _owner = new SceneObject("owner").AddComponent<Probe>();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Logs "step" and the index before each wait, and "end" once the last wait is over. Two waits
    /// give step0, step1, end, so the list shows how far the routine has come.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            _steps.Add($"step{i}");
            yield return waits[i];
        }

        _steps.Add("end");
    }

    [Fact]
    public void The_first_step_runs_inside_the_caller()
    {
        // The brackets are needed: a bare null would be taken as the whole params array, and
        // reading its length would throw.
        var routine = _owner.StartRoutine(Steps([null]));
        Assert.Equal(new[] { "step0" }, _steps);
        _e.Frame();
        Assert.Equal(new[] { "step0", "end" }, _steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_the_parent_waits_for_it()
    {
        IEnumerator Outer()
        {
            _steps.Add("outer");
            yield return Steps([null, null]);
            _steps.Add("outer-after");
        }

        _owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "step0" }, _steps);
        // The first frame runs step1. The second runs the nested routine to its end and resumes
        // the parent in the same frame, without an extra frame of delay.
        _e.Frames(2);
        Assert.Equal(new[] { "outer", "step0", "step1", "end", "outer-after" }, _steps);
    }

    [Fact]
    public void Real_time_waits_go_on_under_a_time_scale_of_zero_and_scaled_waits_and_fixed_steps_do_not()
    {
        // Set before the routines start, so no scaled time passes for any of them until the scale
        // is restored below.
        _e.Host.World.TimeScale = 0;
        var real = _owner.StartRoutine(Steps(new WaitRealSeconds(0.5)));
        var scaled = _owner.StartRoutine(Steps(new WaitSeconds(0.5)));
        var fixedStep = _owner.StartRoutine(Steps(WaitFixedStep.Instance));

        _e.Frames(29, 1.0 / 60); // 0.483 s
        Assert.False(real.IsDone);
        // 31 frames of 1/60 s make about 0.517 s. The checks sit on both sides of 0.5 s, so
        // rounding at exactly 30 frames does not matter.
        _e.Frames(2, 1.0 / 60);
        Assert.True(real.IsDone);
        _e.Frames(60);
        Assert.False(scaled.IsDone);
        Assert.False(fixedStep.IsDone);

        _e.Host.World.TimeScale = 1;
        // With the scale back at 1, one frame of 0.02 s is enough for a fixed step.
        _e.Frame(0.02);
        Assert.True(fixedStep.IsDone);
        _e.Frames(30);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void An_operation_wait_ends_when_the_operation_is_done()
    {
        var op = new CompletionOperation();
        var routine = _owner.StartRoutine(Steps(op));
        _e.Frames(3);
        Assert.False(routine.IsDone);
        op.Complete();
        _e.Frame();
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Between_frames_a_completed_operation_and_an_ended_real_time_wait_resume_their_routines_and_nothing_else()
    {
        var op = new CompletionOperation();
        bool condition = false;
        var onOperation = _owner.StartRoutine(Steps(op, null));
        var onRealTime = _owner.StartRoutine(Steps(new WaitRealSeconds(0.5)));
        var onCondition = _owner.StartRoutine(Steps(new WaitUntil(() => condition)));
        var onFrame = _owner.StartRoutine(Steps([null]));
        // Each of the four routines has logged its step0 on starting; clearing leaves only what
        // happens from here on.
        _steps.Clear();
        long frame = _e.Host.World.FrameCount;

        op.Complete();
        condition = true;
        _e.Clock.Advance(0.5);
        _e.Host.RunBetweenFrames();

        // The operation's routine went on to its frame wait, the real-time one to its end; frame waits and conditions
        // wait for the frame.
        Assert.Equal(new[] { "step1", "end" }, _steps);
        // The frame count must not move, as work between frames is not a frame.
        Assert.Equal(frame, _e.Host.World.FrameCount);
        Assert.False(onOperation.IsDone);
        Assert.True(onRealTime.IsDone);
        Assert.False(onCondition.IsDone);
        Assert.False(onFrame.IsDone);

        // A second call with nothing newly completed must resume nothing.
        _e.Host.RunBetweenFrames();
        Assert.Equal(2, _steps.Count);

        _e.Frame();
        Assert.True(onOperation.IsDone && onCondition.IsDone && onFrame.IsDone);
        // The last three entries come from this frame: the operation's routine after its frame
        // wait, the met condition and the plain frame wait.
        Assert.Equal(new[] { "step1", "end", "end", "end", "end" }, _steps);
    }

    [Fact]
    public void Between_frames_a_real_time_wait_does_not_end_early_and_names_its_end()
    {
        var routine = _owner.StartRoutine(Steps(new WaitRealSeconds(0.5)));
        // The due time is a point on the real-time clock, not a remaining duration. It is null
        // when no real-time wait is pending, as checked at the end.
        Assert.Equal(_e.Host.World.RealTimeNow + 0.5, _e.Host.World.Routines.NextRealTimeDue()!.Value, 9);
        _e.Clock.Advance(0.499);
        _e.Host.RunBetweenFrames();
        Assert.False(routine.IsDone);
        // This brings the clock to the due time itself; the wait ends on reaching it and need not
        // pass it.
        _e.Clock.Advance(0.001);
        _e.Host.RunBetweenFrames();
        Assert.True(routine.IsDone);
        Assert.Null(_e.Host.World.Routines.NextRealTimeDue());
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        var routine = _owner.StartRoutine(Steps(null, null, null));
        EngineObject.Destroy(_owner.Owner);
        _e.Frames(4);
        Assert.True(routine.IsDone);
        // Destruction waits for the end of the frame, so the first frame still runs step1. The
        // frames after it add nothing, and "end" is never logged.
        Assert.Equal(new[] { "step0", "step1" }, _steps);
    }

    [Fact]
    public void An_error_in_a_step_ends_only_that_routine_and_is_logged()
    {
        IEnumerator Failing()
        {
            // The wait moves the exception out of StartRoutine and into a later frame, where the
            // other routine is running as well.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var failing = _owner.StartRoutine(Failing());
        var other = _owner.StartRoutine(Steps(null, null));
        _e.Frames(3);
        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.Contains(_e.Entries, x => x.Kind == Engine.Diagnostics.LogKind.Exception && x.Message.Contains("boom"));
        Assert.True(other.IsDone);
        var told = new List<Exception>();
        other.OnFailed(told.Add);
        Assert.Empty(told); // a routine that ran to its end failed nothing
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_in_a_nested_routine_ends_the_routines_waiting_on_it_and_is_logged_once(bool inFirstStep)
    {
        IEnumerator Failing()
        {
            // With inFirstStep the exception is thrown while StartRoutine is still running;
            // without it, during a later frame. Both must give the same result.
            if (!inFirstStep)
                yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Middle()
        {
            // Middle is stopped at its yield when the nested routine fails. Its finally block runs
            // without "middle-after", which shows that the waiting iterator is disposed, not
            // resumed.
            try
            {
                yield return Failing();
                _steps.Add("middle-after");
            }
            finally
            {
                _steps.Add("middle-finally");
            }
        }

        IEnumerator Outer()
        {
            yield return Middle();
            _steps.Add("outer-after");
        }

        var outer = _owner.StartRoutine(Outer());
        var failures = new List<string>();
        // If the first step failed, the routine has already ended here and the handler is called
        // at once. Otherwise it is called during the frames below. Either way "early boom" is
        // added once.
        outer.OnFailed(e => failures.Add("early " + e.Message));
        _e.Frames(3);
        Assert.True(outer.IsDone);
        Assert.IsType<InvalidOperationException>(outer.Error);
        Assert.Equal(new[] { "middle-finally" }, _steps);
        // Three routines end by this error, but it is logged for only one of them.
        Assert.Single(_e.Entries, x => x.Kind == Engine.Diagnostics.LogKind.Exception && x.Message.Contains("boom"));

        // Told once, and a handler added after the end hears of it at once.
        outer.OnFailed(e => failures.Add("late " + e.Message));
        Assert.Equal(["early boom", "late boom"], failures);
    }
}
