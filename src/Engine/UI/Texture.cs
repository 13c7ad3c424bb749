using Engine.Core;

namespace Engine.UI;

/// <summary>An image the backend can draw: a size in pixels and RGBA contents that change with <see cref="Version"/>.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Grows whenever the pixels change, so the backend knows to upload them again.</summary>
    public abstract long Version { get; }

    /// <summary>The pixels, 4 bytes (R, G, B, A) each, rows top first; null when there are none yet.</summary>
    public abstract byte[]? Pixels { get; }
}
