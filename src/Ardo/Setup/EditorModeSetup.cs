namespace Ardo.Setup;

/// <summary>Editor simulation: a package built from the content folder, read from a local folder.</summary>
public sealed class EditorModeSetup(FileSource source) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.EditorSimulation;

    public FileSource Source { get; } = source;
}
