namespace Engine.Platform;

/// <summary>The platform a player reports.</summary>
public enum RuntimePlatform
{
    MacEditor,
    MacPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
    AndroidPlayer,
    LinuxPlayer,
    LinuxEditor,
    WebPlayer,
}
