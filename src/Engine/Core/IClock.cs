namespace Engine.Core;

/// <summary>A source of real (wall-clock) seconds since the engine started.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Now { get; }
}
