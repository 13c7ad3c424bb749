namespace Engine.Core;

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
