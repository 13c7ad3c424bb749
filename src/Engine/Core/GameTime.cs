namespace Engine.Core;

/// <summary>Frame timing as the running engine sees it; like the other facades, it throws when no engine runs.</summary>
public static class GameTime
{
    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public static double RealTime => World.Current.RealTimeNow;

    /// <summary>Scaled seconds since start, as of the current frame.</summary>
    public static double Time => World.Current.ScaledTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => World.Current.ScaledDelta;

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => World.Current.RealDelta;

    /// <summary>Frames completed since start.</summary>
    public static long FrameCount => World.Current.FrameCount;

    /// <summary>Factor between real and scaled time; 0 stops scaled time and fixed steps.</summary>
    public static float TimeScale
    {
        get => World.Current.TimeScale;
        set => World.Current.TimeScale = value;
    }
}
