using Engine.Core;

namespace Engine.Hosting;

/// <summary>What draws frames and feeds input: the desktop window, or nothing when headless.</summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>
    /// Called once, on the main thread, before the first frame: sets the backend up and returns the services the
    /// engine runs with, which the host then owns.
    /// </summary>
    EngineServices Start(EngineHost host);

    /// <summary>Polls window events and input for the frame about to run.</summary>
    void BeginFrame();

    /// <summary>Draws the finished frame.</summary>
    void EndFrame();

    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Writes the last drawn frame as PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}
