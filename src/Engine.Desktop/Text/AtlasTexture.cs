using Engine.Desktop.Gpu;
using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>The GPU copy of a <see cref="GlyphAtlas"/>: uploads new rows, remakes the texture when the atlas grew.</summary>
internal sealed class AtlasTexture : IDisposable
{
    private readonly GlyphAtlas _atlas;
    private Texture2D _texture;
    private int _generation = -1;
    private int _version = -1;

    public AtlasTexture(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>The texture with every glyph handed out so far (call after the atlas changed, before drawing).</summary>
    public unsafe Texture2D Sync()
    {
        if (_atlas.Version == _version && _atlas.Generation == _generation)
            return _texture;
        if (_atlas.Generation != _generation || _texture.Id == 0)
        {
            // Quads already queued point at the old texture and old positions: draw them first.
            Rlgl.DrawRenderBatchActive();
            if (_texture.Id != 0)
                Raylib.UnloadTexture(_texture);
            _texture = TextureUpload.Load(_atlas.Pixels, _atlas.Width, _atlas.Height, PixelFormat.UncompressedGrayAlpha);
            _generation = _atlas.Generation;
        }
        else if (_atlas.DirtyBottom > _atlas.DirtyTop)
        {
            int top = _atlas.DirtyTop, rows = _atlas.DirtyBottom - top;
            fixed (byte* pixels = _atlas.Pixels)
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, _atlas.Width, rows), pixels + top * _atlas.Width * 2);
        }

        _atlas.ClearDirty();
        _version = _atlas.Version;
        return _texture;
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
            Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
