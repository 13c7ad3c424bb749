namespace Engine.Core;

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IOperation
{
    public bool IsDone => condition();
}
