namespace Engine.Core;

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>Waits until the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Waits for seconds of real time, not affected by the time scale.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IOperation
{
    public bool IsDone => condition();
}

/// <summary>An operation completed by code, for tests and simple producers.</summary>
public class CompletionOperation : IOperation
{
    public bool IsDone { get; private set; }

    public void Complete() => IsDone = true;
}
