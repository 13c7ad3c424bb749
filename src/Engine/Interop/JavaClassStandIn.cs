using Engine.Diagnostics;

namespace Engine.Interop;

/// <summary>
/// A class of the Java side as the desktop plays it: static methods and static fields declared with their Java types.
/// Every call is recorded and written to the native log; tests can replace a method's body to script an answer or
/// make the call raise. Calls run on the thread of the caller (the main thread in this app).
/// </summary>
public abstract class JavaClassStandIn
{
    private readonly Dictionary<string, List<MethodEntry>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (JavaType Type, Func<JavaValue> Read)> _fields = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();
    private readonly List<string> _nativeLog = new();
    private readonly object _gate = new();

    protected JavaClassStandIn(string javaName)
    {
        JavaName = javaName;
    }

    /// <summary>The fully qualified Java name, such as "android.os.Build".</summary>
    public string JavaName { get; }

    /// <summary>Calls of static methods, in arrival order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (_gate)
                return _calls.ToArray();
        }
    }

    /// <summary>Lines the native side wrote (the desktop's stand-in for the device log), oldest first.</summary>
    public IReadOnlyList<string> NativeLog
    {
        get
        {
            lock (_gate)
                return _nativeLog.ToArray();
        }
    }

    /// <summary>
    /// Replaces the body of every static method of that name; parameter and result types stay as declared. A body
    /// that raises makes the call raise a <see cref="JavaException"/>.
    /// </summary>
    public void Override(string method, Func<IReadOnlyList<JavaValue>, JavaValue> body)
    {
        if (!_methods.TryGetValue(method, out var overloads))
            throw new ArgumentException($"{JavaName} declares no method {method}.", nameof(method));
        foreach (var entry in overloads)
            entry.Body = body;
    }

    /// <summary>Declares a static method with its Java parameter and result types.</summary>
    protected void DefineMethod(string name, JavaType result, JavaType[] parameters, Func<IReadOnlyList<JavaValue>, JavaValue> body)
    {
        if (!_methods.TryGetValue(name, out var overloads))
            _methods[name] = overloads = new List<MethodEntry>();
        overloads.Add(new MethodEntry(parameters, result, body));
    }

    /// <summary>Declares a static field whose value is read on every access.</summary>
    protected void DefineField(string name, JavaType type, Func<JavaValue> read) => _fields[name] = (type, read);

    /// <summary>Writes a line to the native log, echoed to standard output with the engine log's echo.</summary>
    protected void WriteNativeLog(string line)
    {
        lock (_gate)
            _nativeLog.Add(line);
        if (Log.EchoToConsole)
            Console.Out.WriteLine($"[native] {ShortName}: {line}");
    }

    /// <summary>The class name without its package.</summary>
    protected string ShortName => JavaName[(JavaName.LastIndexOf('.') + 1)..];

    internal JavaValue Invoke(string name, JavaType result, JavaValue[] arguments)
    {
        var entry = FindMethod(name, result, arguments);
        var call = new JavaCall(name, arguments.ToArray());
        lock (_gate)
            _calls.Add(call);
        WriteNativeLog(call.ToString());
        JavaValue value;
        try
        {
            value = entry.Body(call.Arguments);
        }
        catch (Exception e) when (e is not JavaInteropException)
        {
            throw new JavaException(JavaName, name, e);
        }

        if (value.Type != result)
            throw new JavaInteropException($"{JavaName}.{name} answered a {value.Type} where {result} was declared.");
        return value;
    }

    internal JavaValue ReadField(string name, JavaType type)
    {
        if (!_fields.TryGetValue(name, out var field) || field.Type != type)
            throw new JavaInteropException($"java.lang.NoSuchFieldError: no static field {name} of type {type.Descriptor()} in class {JavaName}");
        try
        {
            return field.Read();
        }
        catch (Exception e) when (e is not JavaInteropException)
        {
            throw new JavaException(JavaName, name, e);
        }
    }

    private MethodEntry FindMethod(string name, JavaType result, JavaValue[] arguments)
    {
        if (_methods.TryGetValue(name, out var overloads))
        {
            foreach (var entry in overloads)
            {
                if (entry.Result == result && entry.Parameters.SequenceEqual(arguments.Select(a => a.Type)))
                    return entry;
            }
        }

        string signature = JavaTypes.Signature(arguments.Select(a => a.Type), result);
        throw new JavaInteropException($"java.lang.NoSuchMethodError: no static method {name}{signature} in class {JavaName}");
    }

    private sealed class MethodEntry(JavaType[] parameters, JavaType result, Func<IReadOnlyList<JavaValue>, JavaValue> body)
    {
        public JavaType[] Parameters { get; } = parameters;
        public JavaType Result { get; } = result;
        public Func<IReadOnlyList<JavaValue>, JavaValue> Body { get; set; } = body;
    }
}
