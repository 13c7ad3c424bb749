using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Game.Scripts.Main.AOT;

/// <summary>
/// Compiles, on a worker, the code the update and the hand-over run on the main thread, and loads the crypto library
/// the manifest check uses, while the update's waits leave time for it; the main thread then finds those methods
/// compiled instead of compiling them inside a frame.
/// </summary>
internal static class PathWarmUp
{
    private static int _started;

    /// <summary>Starts the compilation once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
            return;
        var thread = new Thread(Compile) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile()
    {
        WarmCrypto();
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] anchors = [typeof(Ardo.AssetPackage), typeof(CodeRuntime.CodeLoader), typeof(Engine.Serialization.Template), typeof(PathWarmUp)];
        foreach (var type in anchors.Select(t => t.Assembly).Distinct().SelectMany(Types))
        {
            if (type.ContainsGenericParameters)
                continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
            }
            catch (Exception)
            {
                // A type whose members do not load is left to be compiled when used, as is any method below.
                continue;
            }

            foreach (var method in methods)
            {
                try
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() != null)
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // Compiled when called instead.
                }
            }
        }
    }

    // The first signature check loads the platform's crypto library: the package set-up checks the cached manifest's.
    private static void WarmCrypto()
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            byte[] data = SHA256.HashData("warm-up"u8);
            key.VerifyData(data, key.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            // The set-up reports crypto that does not work; here it only stays cold.
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}
