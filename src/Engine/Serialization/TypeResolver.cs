using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>Finds component types by name in every loaded assembly, so content can name types loaded later.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<(string, Type?), Type> Known = new();

    /// <summary>
    /// The type of a full name, or of a short name that only one loaded type has; null when unknown. With
    /// <paramref name="assignableTo"/> only types of that kind count, so a short name ("Label") is not made
    /// ambiguous by unrelated framework types of the same name.
    /// </summary>
    public static Type? Resolve(string name, Type? assignableTo = null)
    {
        if (Known.TryGetValue((name, assignableTo), out var cached))
            return cached;
        // Full names first: the short-name pass enumerates every type of every assembly, which costs far more.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
        foreach (var assembly in assemblies)
        {
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact != null && (assignableTo == null || assignableTo.IsAssignableFrom(exact)))
            {
                Known[(name, assignableTo)] = exact;
                return exact;
            }
        }

        Type? found = null;
        bool ambiguous = false;
        foreach (var assembly in assemblies)
        {
            foreach (var t in SafeTypes(assembly))
            {
                if (t.Name != name || (assignableTo != null && !assignableTo.IsAssignableFrom(t)))
                    continue;
                if (found != null && found != t)
                    ambiguous = true;
                found = t;
            }
        }

        if (found == null || ambiguous)
            return null;
        Known[(name, assignableTo)] = found;
        return found;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
