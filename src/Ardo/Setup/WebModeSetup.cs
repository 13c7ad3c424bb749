namespace Ardo.Setup;

/// <summary>Web mode: the app's own web server and the resource host.</summary>
public sealed class WebModeSetup(FileSource server, FileSource remote) : ModeSetup
{
    public override PackagePlayMode Mode => PackagePlayMode.Web;

    public FileSource Server { get; } = server;

    public FileSource Remote { get; } = remote;
}
