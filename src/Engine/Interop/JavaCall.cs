namespace Engine.Interop;

/// <summary>One call that reached a Java-class stand-in: the method and its arguments as they arrived.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<JavaValue> Arguments)
{
    public override string ToString() => Method + "(" + string.Join(", ", Arguments) + ")";
}
