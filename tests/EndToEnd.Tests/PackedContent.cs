using Pack;

namespace EndToEnd.Tests;

/// <summary>
/// The repository's sample content packed once per test run into a temporary resource-host folder, signed with a
/// key pair of its own; the app is told to trust that key.
/// </summary>
public static class PackedContent
{
    private static readonly Lazy<(string Folder, string PublicKey)> Packed = new(PackOnce);

    /// <summary>The resource-host folder.</summary>
    public static string Folder => Packed.Value.Folder;

    /// <summary>The public key of the packages' signatures, as PEM text.</summary>
    public static string PublicKey => Packed.Value.PublicKey;

    private static (string, string) PackOnce()
    {
        string root = Path.Combine(Path.GetTempPath(), "talmerix-e2e-content-" + Guid.NewGuid().ToString("N"));
        string keys = Path.Combine(root, "keys");
        string folder = Path.Combine(root, "resources");
        var options = PackOptions.Parse(["--out", folder, "--keys", keys, "--platforms", "Android", "--quiet"], Packer.FindRepoRoot());
        new Packer(options, TextWriter.Null).Run();
        return (folder, File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile)));
    }
}
