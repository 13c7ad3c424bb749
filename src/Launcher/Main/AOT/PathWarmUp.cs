using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Engine.Json;
using Engine.Net;
using Game.Scripts.Main.NetWork;

namespace Game.Scripts.Main.AOT;

/// <summary>
/// Prepares, on a worker started as the process starts, what the launcher's main thread would otherwise pay for
/// inside its frames: first the process-wide state the first frame's telemetry and clock reads set up (time zone,
/// JSON contracts of the telemetry bodies, the HTTP client), then the crypto library the manifest check loads and
/// the code of the update and the hand-over. The window takes long enough to open for most of it to be done by
/// the first frame, and all of it long before the click that starts the update.
/// </summary>
public static class PathWarmUp
{
    private static int _started;

    /// <summary>Starts the warm-up once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
            return;
        var thread = new Thread(Run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
        WarmFirstFrame();
        WarmCrypto();
        Compile();
    }

    // The launcher's first frame reads the local time and posts its launch telemetry: the first of each loads the
    // time zone, builds the serializer's contract of the body type and makes the shared HTTP client.
    private static void WarmFirstFrame()
    {
        try
        {
            _ = TimeZoneInfo.Local;
            _ = JsonMapper.ToJson(new BehavioralByGuestDto());
            _ = JsonMapper.ToJson(new RecordGuestDto());
            _ = HttpTransport.Client;
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri("http://127.0.0.1/", UriKind.Absolute))
            {
                Content = new ByteArrayContent([]),
            };
        }
        catch (Exception)
        {
            // Whatever fails here fails again where it is used, and is reported there.
        }
    }

    private static void Compile()
    {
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
