using System.Diagnostics;

namespace Engine.Core;

/// <summary>A source of real (wall-clock) seconds since the engine started.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>The real clock, read from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place the engine reads real time; everything else asks this clock
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to; tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never goes backwards.");
        Now += seconds;
    }
}

/// <summary>Frame timing as the running engine sees it.</summary>
public static class GameTime
{
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public static double RealTime => World.CurrentOrNull?.RealTimeNow ?? 0;

    /// <summary>Scaled seconds since start, as of the current frame.</summary>
    public static double Time => World.CurrentOrNull?.ScaledTime ?? 0;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => World.CurrentOrNull?.ScaledDelta ?? 0;

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => World.CurrentOrNull?.RealDelta ?? 0;

    /// <summary>Frames completed since start.</summary>
    public static long FrameCount => World.CurrentOrNull?.FrameCount ?? 0;

    /// <summary>Factor between real and scaled time; 0 stops scaled time and fixed steps.</summary>
    public static float TimeScale
    {
        get => World.CurrentOrNull?.TimeScale ?? 1;
        set => World.Current.TimeScale = value;
    }
}
