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

    /// <summary>The version file of a package: "Name.version".</summary>
    public static string VersionFile(string packageName) => packageName + ".version";

    /// <summary>The signed manifest of one version: "Name_version.manifest".</summary>
    public static string ManifestFile(string packageName, string version) => packageName + "_" + version + ".manifest";
}
