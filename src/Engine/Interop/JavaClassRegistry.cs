using Engine.Core;

namespace Engine.Interop;

/// <summary>
/// The Java classes the app can bind, by Java name. Each engine starts with the desktop's own set: the native helper
/// of the app (<see cref="DesktopGameHelper"/>) and <c>android.os.Build</c> (<see cref="AndroidOsBuild"/>). The set
/// is dropped when an engine starts (<see cref="Reset"/>) and made afresh for it the first time it is used, so state
/// of one engine's stand-ins never leaks into the next. Safe from any thread.
/// </summary>
public static class JavaClassRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandIn> Classes = new(StringComparer.Ordinal);
    private static bool _filled;

    /// <summary>Drops every class; the next use binds the desktop's own set to the engine running then.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
            _filled = false;
        }
    }

    /// <summary>Adds a class, or replaces the one registered under the same Java name.</summary>
    public static void Register(JavaClassStandIn standIn)
    {
        lock (Gate)
        {
            EnsureFilled();
            Classes[standIn.JavaName] = standIn;
        }
    }

    /// <summary>Removes a class; binding it afterwards raises as for a class missing from the app.</summary>
    public static bool Unregister(string javaName)
    {
        lock (Gate)
        {
            EnsureFilled();
            return Classes.Remove(javaName);
        }
    }

    /// <summary>The class registered under a Java name, or null.</summary>
    public static JavaClassStandIn? Find(string javaName)
    {
        lock (Gate)
        {
            EnsureFilled();
            return Classes.GetValueOrDefault(javaName);
        }
    }

    /// <summary>The registered class of the given stand-in type (the desktop helper, say); raises when there is none.</summary>
    public static T Get<T>() where T : JavaClassStandIn
    {
        lock (Gate)
        {
            EnsureFilled();
            return Classes.Values.OfType<T>().FirstOrDefault()
                ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");
        }
    }

    private static void EnsureFilled()
    {
        if (_filled)
            return;
        _filled = true;
        foreach (var standIn in DesktopDefaults(World.CurrentOrNull))
            Classes[standIn.JavaName] = standIn;
    }

    private static IEnumerable<JavaClassStandIn> DesktopDefaults(World? world)
    {
        yield return new AndroidOsBuild();
        if (world != null)
            yield return new DesktopGameHelper(world);
    }
}
