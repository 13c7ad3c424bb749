using System.Security.Cryptography;
using System.Text;

namespace Ardo.Format;

/// <summary>
/// The signed form of a manifest: one line "ardo-signature BASE64" (ECDSA P-256 over SHA-256, fixed-size r|s),
/// then the manifest JSON bytes the signature covers.
/// </summary>
public static class ManifestSignature
{
    private static readonly byte[] Prefix = Encoding.ASCII.GetBytes("ardo-signature ");

    /// <summary>Signs manifest JSON with a private key.</summary>
    public static byte[] Sign(byte[] json, ECDsa privateKey)
    {
        byte[] signature = privateKey.SignData(json, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] line = Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
        return [.. Prefix, .. line, .. json];
    }

    /// <summary>
    /// Checks the signature against the trusted public key and reads the manifest. Throws a
    /// <see cref="ManifestRejectedException"/> with a readable reason when the bytes are unsigned, wrongly signed or
    /// malformed.
    /// </summary>
    public static PackageManifest Verify(ReadOnlySpan<byte> signed, ECDsa trustedKey)
    {
        var json = Open(signed, out var signature);
        if (!trustedKey.VerifyData(json, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new ManifestRejectedException("The manifest signature does not match the trusted key.");
        return ParseChecked(json);
    }

    /// <summary>Reads a manifest without checking a signature: only for a package built locally in the editor.</summary>
    public static PackageManifest ReadUnchecked(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Prefix))
            bytes = Open(bytes, out _);
        return ParseChecked(bytes);
    }

    private static ReadOnlySpan<byte> Open(ReadOnlySpan<byte> signed, out byte[] signature)
    {
        if (!signed.StartsWith(Prefix))
            throw new ManifestRejectedException("The manifest is not signed.");
        int end = signed.IndexOf((byte)'\n');
        if (end < 0)
            throw new ManifestRejectedException("The manifest signature line is not terminated.");
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signed[Prefix.Length..end]));
        }
        catch (FormatException)
        {
            throw new ManifestRejectedException("The manifest signature is not valid base64.");
        }

        if (signature.Length != 64)
            throw new ManifestRejectedException("The manifest signature has the wrong length.");
        return signed[(end + 1)..];
    }

    private static PackageManifest ParseChecked(ReadOnlySpan<byte> json)
    {
        try
        {
            return PackageManifest.Parse(json);
        }
        catch (FormatException e)
        {
            throw new ManifestRejectedException(e.Message);
        }
    }
}
