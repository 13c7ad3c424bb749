/*
 * Checks the rules for names and manifests in memory, without an engine or a host. The name tests
 * call FileNames directly. The signature tests make fresh P-256 keys, sign JSON bytes with
 * ManifestSignature.Sign and expect Verify to return an equal manifest or throw
 * ManifestRejectedException. Some of them write or edit the JSON before signing it, so that the
 * signature is valid and the refusal has to come from the content. The last test builds
 * PackageManifest directly, where a broken rule gives a FormatException instead.
 */
using System.Security.Cryptography;
using System.Text;
using Ardo.Format;

namespace Ardo.Tests.Format;

public class ManifestTests
{
    [Theory]
    [InlineData("hotupdate_0123abcd", true)]
    [InlineData("intro.mp4", true)]
    [InlineData("a-b_c.1", true)]
    [InlineData("", false)]
    [InlineData(".hidden", false)]
    [InlineData("..", false)]
    [InlineData("../evil", false)]
    [InlineData("sub/file", false)]
    [InlineData("sub\\file", false)]
    [InlineData("C:evil", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("name with space", false)]
    [InlineData("nul\0byte", false)]
    public void Only_plain_file_names_pass(string name, bool plain) => Assert.Equal(plain, FileNames.IsPlain(name));

    /// <summary>
    /// Device names are refused in either case and with an extension, as "con" and "Nul.txt" show,
    /// but only as the whole stem: "CONSOLE" and "COM10" pass. The characters % and # are refused
    /// too, which have a meaning of their own in a URL.
    /// </summary>
    [Theory]
    [InlineData("DefaultPackage", true)]
    [InlineData("第一章", true)]
    [InlineData("Chapter 01", true)]
    [InlineData("Глава-1_a.b", true)]
    [InlineData("\U00020000\U00020001", true)]
    [InlineData("café", true)]
    [InlineData("CONSOLE", true)]
    [InlineData("COM10", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("a?b", false)]
    [InlineData("a*b", false)]
    [InlineData("a<b>", false)]
    [InlineData("a\"b", false)]
    [InlineData("a|b", false)]
    [InlineData("a%20b", false)]
    [InlineData("a#b", false)]
    [InlineData("tab\tname", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("CON", false)]
    [InlineData("con", false)]
    [InlineData("Nul.txt", false)]
    [InlineData("PRN", false)]
    [InlineData("AUX.tar.gz", false)]
    [InlineData("COM1", false)]
    [InlineData("com9.log", false)]
    [InlineData("LPT1", false)]
    [InlineData("lpt9", false)]
    [InlineData("CON ", false)]
    [InlineData("name.", false)]
    [InlineData("name ", false)]
    [InlineData(" ", false)]
    public void Package_names_of_any_script_pass_and_names_a_file_system_refuses_do_not(string name, bool valid) =>
        Assert.Equal(valid, FileNames.IsPackageName(name));

    [Fact]
    public void Package_names_are_limited_in_their_encoded_length_and_refuse_a_lone_surrogate()
    {
        // This character takes three bytes in UTF-8, so MaxLength / 3 of them fit and one more
        // goes over, whatever the division leaves as remainder. A limit counted in characters
        // would let the second name through.
        Assert.True(FileNames.IsPackageName(new string('章', FileNames.MaxLength / 3)));
        Assert.False(FileNames.IsPackageName(new string('章', FileNames.MaxLength / 3 + 1)));
        // Half of a surrogate pair has no valid UTF-8 form, so its encoded length would be that of
        // some other text.
        Assert.False(FileNames.IsPackageName("a\uD800b"));
        Assert.False(FileNames.IsPackageName(null));
    }

    [Fact]
    public void Signed_manifest_round_trips_and_any_tampering_is_rejected()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = Sample("file_1");
        byte[] signed = ManifestSignature.Sign(manifest.ToJson(), key);

        var read = ManifestSignature.Verify(signed, key);
        Assert.Equal("DefaultPackage", read.PackageName);
        Assert.Equal("v1", read.Version);
        Assert.Equal(manifest.Bundles, read.Bundles);
        Assert.Equal(manifest.Assets, read.Assets);

        var wrongKey = Assert.Throws<ManifestRejectedException>(() => ManifestSignature.Verify(signed, other));
        Assert.Contains("signature does not match", wrongKey.Message);

        byte[] tampered = (byte[])signed.Clone();
        // Flips a single bit in a clone, which leaves the signed bytes intact and the length
        // unchanged.
        tampered[^5] ^= 1;
        Assert.Throws<ManifestRejectedException>(() => ManifestSignature.Verify(tampered, key));

        var unsigned = Assert.Throws<ManifestRejectedException>(() => ManifestSignature.Verify(manifest.ToJson(), key));
        Assert.Contains("not signed", unsigned.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inside")]
    [InlineData("/abs")]
    [InlineData(".profile")]
    public void A_correctly_signed_manifest_with_a_path_like_file_name_is_still_rejected(string file)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The name is swapped in the text before signing, so the signature covers it. JsonString
        // adds the quotes and escapes, which keeps the JSON valid.
        string json = Encoding.UTF8.GetString(Sample("file_1").ToJson()).Replace("\"file_1\"", JsonString(file));
        byte[] signed = ManifestSignature.Sign(Encoding.UTF8.GetBytes(json), key);
        var e = Assert.Throws<ManifestRejectedException>(() => ManifestSignature.Verify(signed, key));
        Assert.Contains("not a plain file name", e.Message);
    }

    /// <summary>
    /// In the last case each size is long.MaxValue / 2 + 1 = 2^62, so neither is out of range, but
    /// the sum is 2^63, one more than a long holds. Unchecked addition would wrap it to a negative
    /// total.
    /// </summary>
    [Theory]
    [InlineData(-1L, 0L, "has a negative size")]
    [InlineData(long.MaxValue, 1L, "add up to more than")]
    [InlineData(long.MaxValue / 2 + 1, long.MaxValue / 2 + 1, "add up to more than")]
    public void A_correctly_signed_manifest_with_sizes_that_cannot_be_counted_is_rejected_with_its_reason(long first, long second, string reason)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Writing the JSON by hand gets sizes into it without constructing a PackageManifest. The
        // invariant culture keeps the minus sign a plain hyphen, as JSON requires.
        string Bundle(string file, long size) =>
            $$"""{"file":"{{file}}","ext":".bundle","size":{{size.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"sha256":"{{new string('0', 64)}}"}""";
        string json = $$"""{"format":1,"package":"DefaultPackage","version":"v1","bundles":[{{Bundle("a", first)}},{{Bundle("b", second)}}],"assets":[]}""";
        byte[] signed = ManifestSignature.Sign(Encoding.UTF8.GetBytes(json), key);

        var e = Assert.Throws<ManifestRejectedException>(() => ManifestSignature.Verify(signed, key));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Assets_outside_their_bundle_and_duplicate_names_are_rejected()
    {
        var bundle = new BundleEntry("b", ".bundle", 10, new string('a', 64));
        // The asset starts at 5 and is 6 long, so it ends at 11 in a bundle of 10 bytes.
        Assert.Throws<FormatException>(() => new PackageManifest("P", "v", [bundle], [new AssetEntry("x", AssetKind.Bytes, 0, 5, 6)]));
        // Index 1 points past the list, whose only bundle has index 0.
        Assert.Throws<FormatException>(() => new PackageManifest("P", "v", [bundle], [new AssetEntry("x", AssetKind.Bytes, 1, 0, 1)]));
        Assert.Throws<FormatException>(() => new PackageManifest("P", "v", [bundle, bundle], []));
        // The version becomes part of the manifest's file name, so it may not carry a path either.
        Assert.Throws<FormatException>(() => new PackageManifest("P", "../v", [bundle], []));
        Assert.Throws<FormatException>(() => new PackageManifest("P", "v", [bundle with { Sha256 = "xyz" }], []));
    }

    /// <summary>
    /// The one asset covers its bundle exactly, from 0 to 3 of 3 bytes, so the sample sits on the
    /// edge of the range rule and still passes.
    /// </summary>
    private static PackageManifest Sample(string file) => new(
        "DefaultPackage",
        "v1",
        [new BundleEntry(file, ".bundle", 3, new string('0', 64))],
        [new AssetEntry("Assets/A", AssetKind.Bytes, 0, 0, 3)]);

    private static string JsonString(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
