namespace Engine.Core;

/// <summary>An operation completed by code, for tests and simple producers.</summary>
public class CompletionOperation : IOperation
{
    public bool IsDone { get; private set; }

    public void Complete() => IsDone = true;
}
