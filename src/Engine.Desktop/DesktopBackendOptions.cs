namespace Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopBackendOptions
{
    /// <summary>Initial window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title; the product name when null.</summary>
    public string? Title { get; init; }

    /// <summary>Whether to open the sound device (off: every sound plays silently).</summary>
    public bool Audio { get; init; } = true;
}
