using System.Security.Cryptography;

namespace Pack;

/// <summary>
/// The development signing key pair, kept in a git-ignored folder: made on first use, its public half is what the
/// app build embeds as the trusted key.
/// </summary>
public static class DevKeys
{
    public const string PrivateFile = "dev-private.pem";
    public const string PublicFile = "dev-public.pem";

    /// <summary>The private key, made (with its public half) when the folder has none. Sets <paramref name="created"/>.</summary>
    public static ECDsa LoadOrCreate(string folder, out bool created)
    {
        string privatePath = Path.Combine(folder, PrivateFile);
        string publicPath = Path.Combine(folder, PublicFile);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        created = !File.Exists(privatePath);
        if (created)
        {
            Directory.CreateDirectory(folder);
            WritePrivate(privatePath, key.ExportPkcs8PrivateKeyPem());
        }
        else
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
        }

        // The public half is written again whenever it is missing or does not match the private key.
        string publicPem = key.ExportSubjectPublicKeyInfoPem();
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath).Trim() != publicPem.Trim())
            File.WriteAllText(publicPath, publicPem + "\n");
        return key;
    }

    private static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(pem + "\n");
    }
}
