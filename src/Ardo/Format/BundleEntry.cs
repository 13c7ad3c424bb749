namespace Ardo.Format;

/// <summary>One bundle file of a package: its stored name, the extension it may carry, size and SHA-256.</summary>
/// <param name="File">Plain file name without the extension.</param>
/// <param name="Extension">Extension with its dot (".bundle", ".mp4"), added to the name when a file source asks.</param>
/// <param name="Size">Length in bytes.</param>
/// <param name="Sha256">Lower-case hexadecimal SHA-256 of the bytes.</param>
public sealed record BundleEntry(string File, string Extension, long Size, string Sha256)
{
    /// <summary>The file name on the host and in the cache, with or without the extension.</summary>
    public string StoredName(bool appendExtension) => appendExtension ? File + Extension : File;
}
