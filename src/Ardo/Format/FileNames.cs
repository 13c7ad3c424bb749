namespace Ardo.Format;

/// <summary>Names of the files of a package, and the test that keeps manifest names from becoming paths.</summary>
public static class FileNames
{
    /// <summary>Longest file name a manifest may give.</summary>
    public const int MaxLength = 200;

    /// <summary>
    /// True for a plain file name: letters, digits, '.', '-' and '_' only, not starting with '.', at most
    /// <see cref="MaxLength"/> characters. Such a name cannot leave the folder it is joined to on any platform.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.')
            return false;
        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_';
            if (!ok)
                return false;
        }

        return true;
    }

    /// <summary>
    /// True for a name a package may have, which becomes a folder and part of file names and addresses: letters of
    /// any script, digits, blanks, '.', '-' and '_', at most <see cref="MaxLength"/> bytes in UTF-8. It may not
    /// start with '.', end with '.' or a blank, or be a device name that Windows reserves (CON, PRN, AUX, NUL,
    /// COM1-9, LPT1-9, with any extension), so it names the same folder on every platform.
    /// </summary>
    public static bool IsPackageName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '.' || name[^1] is '.' or ' ')
            return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxLength)
            return false;
        for (int i = 0; i < name.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return false;
            bool ok = System.Text.Rune.IsLetterOrDigit(rune) || IsMark(rune) || rune.Value is ' ' or '.' or '-' or '_';
            if (!ok)
                return false;
            i += used;
        }

        return !IsReservedDeviceName(name);
    }

    private static bool IsMark(System.Text.Rune rune) => System.Text.Rune.GetUnicodeCategory(rune)
        is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark
        or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>
    /// True for a name Windows opens as a device, not a file: CON, PRN, AUX, NUL, COM1-9 or LPT1-9, in any case,
    /// with or without an extension and trailing blanks.
    /// </summary>
    public static bool IsReservedDeviceName(string name)
    {
        int dot = name.IndexOf('.');
        var stem = (dot < 0 ? name : name[..dot]).AsSpan().TrimEnd(' ');
        if (stem.Equals("CON", StringComparison.OrdinalIgnoreCase) || stem.Equals("PRN", StringComparison.OrdinalIgnoreCase)
            || stem.Equals("AUX", StringComparison.OrdinalIgnoreCase) || stem.Equals("NUL", StringComparison.OrdinalIgnoreCase))
            return true;
        return stem.Length == 4 && stem[3] is >= '1' and <= '9'
            && (stem[..3].Equals("COM", StringComparison.OrdinalIgnoreCase) || stem[..3].Equals("LPT", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The version file of a package: "Name.version".</summary>
    public static string VersionFile(string packageName) => packageName + ".version";

    /// <summary>The signed manifest of one version: "Name_version.manifest".</summary>
    public static string ManifestFile(string packageName, string version) => packageName + "_" + version + ".manifest";
}
