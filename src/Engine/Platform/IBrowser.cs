namespace Engine.Platform;

/// <summary>Opens addresses in the system browser.</summary>
public interface IBrowser
{
    void Open(string url);
}
