using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>Records the addresses instead of opening them (headless runs and tests).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        Log.Info($"[Browser] open {url}");
    }
}
