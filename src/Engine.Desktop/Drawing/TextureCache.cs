using Engine.Desktop.Gpu;
using Raylib_cs;
using UiTexture = Engine.UI.Texture;

namespace Engine.Desktop.Drawing;

/// <summary>
/// GPU copies of the engine's textures, uploaded when first drawn and again whenever their pixels change (video
/// frames); freed once a texture dies, is released or goes undrawn for a while. Main thread.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is freed.</summary>
    public const int IdleFrames = 120;

    private readonly Dictionary<UiTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiTexture> _evict = new();
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public long Version;
        public long LastUsed;
    }

    /// <summary>The GPU texture showing the engine texture's current pixels, or null when it has none.</summary>
    public unsafe Texture2D? Get(UiTexture texture)
    {
        if (!texture.IsAlive || texture.Pixels is not { } pixels || pixels.Length < texture.Width * texture.Height * 4)
            return null;
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry
            {
                Gpu = TextureUpload.Load(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8),
                Version = texture.Version,
            };
            _entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            // Quads queued with the old contents must be drawn before the texture changes.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* data = pixels)
                Raylib.UpdateTexture(entry.Gpu, data);
            entry.Version = texture.Version;
        }

        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Frees copies of textures that died, were released or went unused; once per frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (texture, entry) in _entries)
        {
            if (!texture.IsAlive || texture.Pixels == null || _frame - entry.LastUsed > IdleFrames)
                _evict.Add(texture);
        }

        foreach (var texture in _evict)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }

        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}
