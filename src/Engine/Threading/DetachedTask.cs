using System.Runtime.CompilerServices;

namespace Engine.Threading;

/// <summary>
/// Return type of fire-and-forget async methods. Nobody awaits them; an error that escapes the method
/// becomes an exception entry of the engine log.
/// </summary>
[AsyncMethodBuilder(typeof(DetachedTaskMethodBuilder))]
public readonly struct DetachedTask
{
    /// <summary>Does nothing; makes the intent to drop the task explicit at a call site.</summary>
    public void Forget()
    {
    }
}
