namespace Engine.Interop;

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
