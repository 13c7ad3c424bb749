namespace Ardo.Setup;

/// <summary>Where a package's version, manifest and files come from.</summary>
public enum PackagePlayMode
{
    /// <summary>A package built on the fly from the content folder, read from a local folder.</summary>
    EditorSimulation = 0,

    /// <summary>Only the package built into the app (streaming assets); nothing is downloaded.</summary>
    BuiltinOnly = 1,

    /// <summary>Built-in files, plus a local cache filled from the resource host.</summary>
    Host = 2,

    /// <summary>A web player: files from the app's own web server and the resource host.</summary>
    Web = 3,
}
