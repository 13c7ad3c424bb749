namespace Engine.Interop;

/// <summary>
/// A bound Java class: calls its static methods with Java-typed arguments and a Java result type, and reads its
/// static fields. Release it with <see cref="Dispose"/>; a released handle raises on use. Main thread.
/// </summary>
public sealed class JavaClassHandle : IDisposable
{
    private JavaClassStandIn? _target;

    private JavaClassHandle(string javaName, JavaClassStandIn target)
    {
        JavaName = javaName;
        _target = target;
    }

    /// <summary>The Java name the handle was bound by.</summary>
    public string JavaName { get; }

    /// <summary>False once the handle has been released.</summary>
    public bool IsBound => _target != null;

    /// <summary>Binds a class by its Java name; raises <see cref="JavaInteropException"/> when the app has no such class.</summary>
    public static JavaClassHandle Bind(string javaName)
    {
        ArgumentNullException.ThrowIfNull(javaName);
        var target = JavaClassRegistry.Find(javaName)
            ?? throw new JavaInteropException($"java.lang.ClassNotFoundException: {javaName}");
        return new JavaClassHandle(javaName, target);
    }

    /// <summary>Calls a static method that returns nothing (Java void).</summary>
    public void InvokeStatic(string method, params JavaValue[] arguments) =>
        Target.Invoke(method, JavaType.Void, arguments);

    /// <summary>Calls a static method whose Java result type stands for <typeparamref name="T"/> (int, long, String, ...).</summary>
    public T InvokeStatic<T>(string method, params JavaValue[] arguments) =>
        Unbox<T>(Target.Invoke(method, JavaTypes.Of(typeof(T)), arguments));

    /// <summary>Reads a static field whose Java type stands for <typeparamref name="T"/>.</summary>
    public T ReadStaticField<T>(string field) =>
        Unbox<T>(Target.ReadField(field, JavaTypes.Of(typeof(T))));

    /// <summary>Releases the handle; later calls through it raise.</summary>
    public void Dispose() => _target = null;

    private JavaClassStandIn Target =>
        _target ?? throw new JavaInteropException($"The handle of {JavaName} was released.");

    private static T Unbox<T>(JavaValue value) => value.Value is null ? default! : (T)value.Value;
}
