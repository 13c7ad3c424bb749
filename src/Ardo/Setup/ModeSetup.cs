namespace Ardo.Setup;

/// <summary>The play mode of a package and the file sources it uses; passed to <see cref="AssetPackage.Setup"/>.</summary>
public abstract class ModeSetup
{
    private protected ModeSetup()
    {
    }

    public abstract PackagePlayMode Mode { get; }
}

/// <summary>Editor simulation: a package built from the content folder, read from a local folder.</summary>
public sealed class EditorModeSetup(FileSource source) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.EditorSimulation;

    public FileSource Source { get; } = source;
}

/// <summary>Built-in only: the package shipped with the app, nothing downloaded.</summary>
public sealed class BuiltinModeSetup(FileSource builtin) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.BuiltinOnly;

    public FileSource Builtin { get; } = builtin;
}

/// <summary>Host mode: built-in files when there are any, and the download cache.</summary>
public sealed class HostModeSetup : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.Host;

    /// <summary>The built-in source; null when the app carries no built-in copy of the package.</summary>
    public FileSource? Builtin { get; set; }

    /// <summary>The download cache; required.</summary>
    public FileSource? Cache { get; set; }
}

/// <summary>Web mode: the app's own web server and the resource host.</summary>
public sealed class WebModeSetup(FileSource server, FileSource remote) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.Web;

    public FileSource Server { get; } = server;

    public FileSource Remote { get; } = remote;
}
