using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Resources;

/// <summary>
/// Resources built into the app, by path without extension ("Prefab/VersionInfo"), read from the Resources folder
/// beside the executable. Loaders turn a file into an asset by the asset type asked for; an asset type of a folder
/// above this one registers its loader in its own static constructor, which a load of that type runs first.
/// </summary>
public static class BuiltinResources
{
    private static readonly ConcurrentDictionary<Type, (string[] Extensions, Func<string, string, object?> Load)> Loaders = new();
    private static readonly Dictionary<(Type, string), object> Cache = new();
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);

    static BuiltinResources()
    {
        RegisterLoader<TextAsset>([".bytes", ".txt", ".json", ""], (file, path) => new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file)));
    }

    /// <summary>Teaches the loader a new asset type: the file extensions to try, in order, and how to read one.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class =>
        Loaders[typeof(T)] = (extensions, (file, path) => load(file, path));

    /// <summary>Makes an asset available under a path without a file (built-in scenes, tests).</summary>
    public static void Register(string path, object asset)
    {
        lock (Registered)
            Registered[path] = asset;
    }

    public static void Unregister(string path)
    {
        lock (Registered)
            Registered.Remove(path);
    }

    public static T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The asset at a path, or null when there is none of that type.</summary>
    public static object? Load(Type type, string path)
    {
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        lock (Registered)
        {
            if (Registered.TryGetValue(path, out var known))
                return type.IsInstanceOfType(known) ? known : null;
        }

        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
            return null;
        lock (Cache)
        {
            if (Cache.TryGetValue((type, path), out var cached) && (cached is not EngineObject eo || eo.IsAlive))
                return cached;
        }

        foreach (var (loaderType, loader) in Loaders)
        {
            if (!type.IsAssignableFrom(loaderType))
                continue;
            foreach (var ext in loader.Extensions)
            {
                string file = Path.Combine(Root, path + ext);
                if (!File.Exists(file))
                    continue;
                var asset = loader.Load(file, path);
                if (asset == null)
                    continue;
                lock (Cache)
                    Cache[(type, path)] = asset;
                return asset;
            }
        }

        return null;
    }

    private static string Root => World.CurrentOrNull?.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Forgets loaded assets (a new engine instance, tests).</summary>
    public static void ClearCache()
    {
        lock (Cache)
            Cache.Clear();
    }
}
