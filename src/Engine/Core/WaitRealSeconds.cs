namespace Engine.Core;

/// <summary>Waits for seconds of real time, not affected by the time scale.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
