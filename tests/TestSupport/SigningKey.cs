using System.Security.Cryptography;
using Ardo;
using Ardo.Format;

namespace TestSupport;

/// <summary>A package signing key of a test's own, and the engine settings that make the engine trust it.</summary>
public sealed class SigningKey : IDisposable
{
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The given settings (host addresses, say) with the trusted key set to this key's public half.</summary>
    public Dictionary<string, string> TrustSettings(IReadOnlyDictionary<string, string>? settings = null) =>
        new(settings ?? new Dictionary<string, string>()) { [TrustedKey.SettingName] = Key.ExportSubjectPublicKeyInfoPem() };

    public void Dispose() => Key.Dispose();
}
