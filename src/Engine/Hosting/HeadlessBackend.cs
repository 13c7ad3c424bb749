using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>The backend of a run without a window: the headless services, nothing drawn.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public bool CloseRequested => false;

    public EngineServices Start(EngineHost host) => new();

    public void BeginFrame()
    {
    }

    public void EndFrame()
    {
    }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"Screenshot skipped, no window: {path}");
        return false;
    }

    public void Dispose()
    {
    }
}
