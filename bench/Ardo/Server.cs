using System.Security.Cryptography;
using Ardo.Building;
using Ardo.Format;
using DevHost;

namespace ArdoBench;

/// <summary>
/// The serving side, run as a child process so that its memory does not count: makes the synthetic packages and,
/// when nginx is not installed, serves them from the development host, printing "ready BASE" until its standard
/// input closes.
/// </summary>
internal static class Server
{
    /// <summary>Where the packages lie below the host's root.</summary>
    public const string RootPath = "Quorrin/Android/bench";

    public static async Task<int> BuildAsync(string folder, bool serve)
    {
        string root = Path.Combine(folder, "host", RootPath);
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            foreach (var (name, count, size) in Sets)
                Build(name, count, size, Path.Combine(root, name), key);
            File.WriteAllText(Path.Combine(folder, "trusted.pem"), key.ExportSubjectPublicKeyInfoPem());
        }

        if (!serve)
        {
            Console.WriteLine("ready");
            return 0;
        }

        await using var host = await DevHostServer.StartAsync(new DevHostOptions { ResourceRoot = Path.Combine(folder, "host") });
        Console.WriteLine("ready " + host.ResourceBase);
        // Nothing is expected on the input; its end lets the method return, which disposes the
        // host.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>
    /// Each name is also the last folder of the package's address, and the benchmark checks Count
    /// against the files it finds.
    /// </summary>
    public static readonly (string Name, int Count, int Size)[] Sets =
    [
        ("Small", 2000, 16 * 1024),
        ("Large", 8, 64 * 1024 * 1024),
    ];

    /// <summary>Builds a package of <paramref name="count"/> random files of one size into a folder.</summary>
    public static void Build(string name, int count, int size, string dir, ECDsa key, string version = "bench")
    {
        string sources = Path.Combine(dir, "..", name + "-sources");
        Directory.CreateDirectory(sources);
        var random = new Random(count ^ size);
        byte[] chunk = new byte[Math.Min(size, 1 << 20)];
        var bundles = new List<BundleInput>();
        for (int i = 0; i < count; i++)
        {
            string file = Path.Combine(sources, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (var output = File.Create(file))
            {
                for (int done = 0; done < size; done += chunk.Length)
                {
                    random.NextBytes(chunk);
                    output.Write(chunk, 0, Math.Min(chunk.Length, size - done));
                }
            }

            bundles.Add(new BundleInput("b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ".bundle",
                [AssetInput.FromFile("Assets/Bench/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), AssetKind.Bytes, file)]));
        }

        PackageBuilder.Build(name, bundles, dir, key, version);
        Directory.Delete(sources, recursive: true);
    }
}
