namespace Engine.Core;

/// <summary>Waits until the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}
