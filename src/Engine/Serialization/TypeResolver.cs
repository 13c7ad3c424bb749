using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>Finds component types by name in every loaded assembly, so content can name types loaded later.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Known = new(StringComparer.Ordinal);

    /// <summary>The type of a full name, or of a short name that only one loaded type has; null when unknown.</summary>
    public static Type? Resolve(string name)
    {
        if (Known.TryGetValue(name, out var cached))
            return cached;
        Type? found = null;
        bool ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact != null)
            {
                found = exact;
                ambiguous = false;
                break;
            }

            foreach (var t in SafeTypes(assembly))
            {
                if (t.Name != name)
                    continue;
                if (found != null && found != t)
                    ambiguous = true;
                found = t;
            }
        }

        if (found == null || ambiguous)
            return null;
        Known[name] = found;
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
