namespace Ardo.Setup;

/// <summary>Host mode: built-in files when there are any, and the download cache.</summary>
public sealed class HostModeSetup : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.Host;

    /// <summary>The built-in source; null when the app carries no built-in copy of the package.</summary>
    public FileSource? Builtin { get; set; }

    /// <summary>The download cache; required.</summary>
    public FileSource? Cache { get; set; }
}
