using System.Text.Json.Nodes;
using Pack;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The repository's sample content packed once per test run into a temporary resource-host folder, signed with a
/// key pair of its own; the app is told to trust that key.
/// </summary>
public static class PackedContent
{
    /// <summary>Size of the extra bundle of <see cref="WithLargeBundleFolder"/>.</summary>
    public const int LargeBundleBytes = 3 * 1024 * 1024;

    private static readonly Lazy<(string Root, string Folder, string PublicKey)> Packed = new(PackOnce);
    private static readonly Lazy<string> PackedWithLarge = new(PackWithLargeBundle);

    /// <summary>The resource-host folder.</summary>
    public static string Folder => Packed.Value.Folder;

    /// <summary>The public key of the packages' signatures, as PEM text.</summary>
    public static string PublicKey => Packed.Value.PublicKey;

    /// <summary>
    /// A resource-host folder of the same content whose main package has one more bundle, "large", of
    /// <see cref="LargeBundleBytes"/>: large enough for a download cut off in transfer to be resumed.
    /// </summary>
    public static string WithLargeBundleFolder => PackedWithLarge.Value;

    private static (string, string, string) PackOnce()
    {
        string root = Path.Combine(Path.GetTempPath(), "talmerix-e2e-content-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "resources");
        Pack(root, Path.Combine(Packer.FindRepoRoot(), "content"), folder, build: true);
        return (root, folder, File.ReadAllText(Path.Combine(root, "keys", DevKeys.PublicFile)));
    }

    private static string PackWithLargeBundle()
    {
        string root = Packed.Value.Root;
        string content = Path.Combine(Packer.FindRepoRoot(), "content");
        string copy = Path.Combine(root, "content-large");
        foreach (var name in new[] { "HotUpdateLog.txt", "BrandStore.txt" })
        {
            Directory.CreateDirectory(copy);
            File.Copy(Path.Combine(content, name), Path.Combine(copy, name));
        }

        // The package descriptions name their files by absolute path, so the copy needs none of the files.
        foreach (var source in Directory.GetDirectories(Path.Combine(content, "packages")))
        {
            var package = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "package.json")))!;
            foreach (var asset in package["bundles"]!.AsArray().SelectMany(b => b!["assets"]!.AsArray()))
            {
                if (asset!["file"] is { } file)
                    asset["file"] = Path.GetFullPath(Path.Combine(source, file.GetValue<string>()));
                asset.AsObject().Remove("project");
            }

            if (package["kind"]!.GetValue<string>() == "main")
            {
                string large = Path.Combine(root, "large.bin");
                File.WriteAllBytes(large, TestBytes.Random(LargeBundleBytes, 31));
                package["bundles"]!.AsArray().Add(new JsonObject
                {
                    ["name"] = "large",
                    ["assets"] = new JsonArray(new JsonObject { ["location"] = "Assets/Game/Large", ["file"] = large }),
                });
            }

            string target = Path.Combine(copy, "packages", Path.GetFileName(source));
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "package.json"), package.ToJsonString());
        }

        string folder = Path.Combine(root, "resources-large");
        Pack(root, copy, folder, build: false);
        return folder;
    }

    private static void Pack(string root, string content, string folder, bool build)
    {
        string[] args = ["--out", folder, "--content", content, "--keys", Path.Combine(root, "keys"), "--platforms", "Android", "--quiet"];
        var options = PackOptions.Parse(build ? args : [.. args, "--no-build"], Packer.FindRepoRoot());
        new Packer(options, TextWriter.Null).Run();
    }
}
