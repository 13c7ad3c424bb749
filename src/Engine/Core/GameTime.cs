namespace Engine.Core;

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
