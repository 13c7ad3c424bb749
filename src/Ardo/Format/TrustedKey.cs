using System.Security.Cryptography;
using Engine.Core;

namespace Ardo.Format;

/// <summary>
/// The one public key the app trusts for manifests: the setting <see cref="SettingName"/> (PEM text), else the PEM
/// file the setting <see cref="FileSettingName"/> names, else the development key built into this assembly from
/// .keys/dev-public.pem.
/// </summary>
public static class TrustedKey
{
    /// <summary>The app setting that holds the trusted public key as PEM.</summary>
    public const string SettingName = "ArdoTrustedKey";

    /// <summary>The app setting that names a PEM file holding the trusted public key.</summary>
    public const string FileSettingName = "ArdoTrustedKeyFile";

    private static readonly Lazy<string?> BuiltIn = new(ReadBuiltIn);

    /// <summary>The PEM text in force, or null when the app has no trusted key.</summary>
    public static string? Pem
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world != null && world.Settings.TryGetValue(SettingName, out var pem) && !string.IsNullOrWhiteSpace(pem))
                return pem;
            if (world != null && world.Settings.TryGetValue(FileSettingName, out var file) && !string.IsNullOrWhiteSpace(file))
                return File.Exists(file) ? File.ReadAllText(file) : null;
            return BuiltIn.Value;
        }
    }

    /// <summary>A new key object for the trusted key; throws <see cref="ManifestKeyException"/> when there is none.</summary>
    public static ECDsa Load()
    {
        string pem = Pem ?? throw new ManifestKeyException("The app has no trusted manifest key: set ArdoTrustedKey, or ArdoTrustedKeyFile to a PEM file that exists.");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new ManifestKeyException("The trusted manifest key cannot be read: " + e.Message);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ManifestKeyException("The trusted manifest key is not a P-256 key.");
        }

        return key;
    }

    private static string? ReadBuiltIn()
    {
        using var stream = typeof(TrustedKey).Assembly.GetManifestResourceStream("Ardo.TrustedKey.pem");
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
