namespace Ardo.Setup;

/// <summary>Built-in only: the package shipped with the app, nothing downloaded.</summary>
public sealed class BuiltinModeSetup(FileSource builtin) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.BuiltinOnly;

    public FileSource Builtin { get; } = builtin;
}
