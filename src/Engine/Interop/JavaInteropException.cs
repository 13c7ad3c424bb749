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

/// <summary>An error raised inside a Java method; the original error is the inner exception.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string className, string member, Exception inner)
        : base($"{className}.{member} raised {inner.GetType().Name}: {inner.Message}", inner)
    {
        ClassName = className;
        Member = member;
    }

    /// <summary>The Java name of the class whose method raised.</summary>
    public string ClassName { get; }

    /// <summary>The method or field that raised.</summary>
    public string Member { get; }
}
