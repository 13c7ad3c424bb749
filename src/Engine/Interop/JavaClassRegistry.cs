using Engine.Core;

namespace Engine.Interop;

/// <summary>
/// The Java classes the app can bind, by Java name. Each engine starts with the desktop's own set: the native helper
/// of the app (<see cref="DesktopGameHelper"/>) and <c>android.os.Build</c> (<see cref="AndroidOsBuild"/>). The set
/// is made afresh, the first time it is used, for every engine that becomes current, so state of one engine's
/// stand-ins never leaks into the next. Safe from any thread.
/// </summary>
public static class JavaClassRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandIn> Classes = new(StringComparer.Ordinal);
    private static EngineHost? _host;
    private static bool _filled;

    /// <summary>Adds a class, or replaces the one registered under the same Java name.</summary>
    public static void Register(JavaClassStandIn standIn)
    {
        lock (Gate)
        {
            EnsureCurrent();
            Classes[standIn.JavaName] = standIn;
        }
    }

    /// <summary>Removes a class; binding it afterwards raises as for a class missing from the app.</summary>
    public static bool Unregister(string javaName)
    {
        lock (Gate)
        {
            EnsureCurrent();
            return Classes.Remove(javaName);
        }
    }

    /// <summary>The class registered under a Java name, or null.</summary>
    public static JavaClassStandIn? Find(string javaName)
    {
        lock (Gate)
        {
            EnsureCurrent();
            return Classes.GetValueOrDefault(javaName);
        }
    }

    /// <summary>The registered class of the given stand-in type (the desktop helper, say); raises when there is none.</summary>
    public static T Get<T>() where T : JavaClassStandIn
    {
        lock (Gate)
        {
            EnsureCurrent();
            return Classes.Values.OfType<T>().FirstOrDefault()
                ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");
        }
    }

    private static void EnsureCurrent()
    {
        var host = EngineHost.CurrentOrNull;
        if (_filled && ReferenceEquals(host, _host))
            return;
        _host = host;
        _filled = true;
        Classes.Clear();
        foreach (var standIn in DesktopDefaults(host))
            Classes[standIn.JavaName] = standIn;
    }

    private static IEnumerable<JavaClassStandIn> DesktopDefaults(EngineHost? host)
    {
        yield return new AndroidOsBuild();
        if (host != null)
            yield return new DesktopGameHelper(host);
    }
}
