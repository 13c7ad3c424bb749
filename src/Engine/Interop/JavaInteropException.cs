namespace Engine.Interop;

/// <summary>
/// A failure of the interop itself: a class that is not in the app, a method or field that the class does not have
/// (or has with other types), or a call through a released handle.
/// </summary>
public class JavaInteropException : Exception
{
    public JavaInteropException(string message)
        : base(message)
    {
    }
}
