namespace Engine.Desktop.Text;

/// <summary>
/// Glyph bitmaps packed in rows into one grey-and-alpha image, rendered the first time a character appears at a
/// size. The image grows in height when it fills up; past its largest size it starts over empty. The texture that
/// shows it follows <see cref="Version"/>, <see cref="Generation"/> and the dirty rows.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Blank pixels around each glyph, so filtering never bleeds a neighbour in.</summary>
    private const int Padding = 1;

    private readonly Dictionary<(int Face, int Rune, int Size), AtlasGlyph> _glyphs = new();
    private readonly FontSet _fonts;
    private readonly int _maxHeight;
    private int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(FontSet fonts, int width = 1024, int height = 512, int maxHeight = 4096)
    {
        _fonts = fonts;
        Width = width;
        Height = height;
        _maxHeight = Math.Max(height, maxHeight);
        Pixels = new byte[width * height * 2];
        ClearDirty();
    }

    public int Width { get; }

    public int Height { get; private set; }

    /// <summary>Grey-and-alpha pairs, row by row (grey is always 255; alpha is the coverage).</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Changes whenever pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Changes when the image was resized or restarted: every earlier glyph position is void or moved.</summary>
    public int Generation { get; private set; }

    /// <summary>First row changed since <see cref="ClearDirty"/> (Height when none).</summary>
    public int DirtyTop { get; private set; }

    /// <summary>Row after the last one changed since <see cref="ClearDirty"/>.</summary>
    public int DirtyBottom { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public void ClearDirty()
    {
        DirtyTop = Height;
        DirtyBottom = 0;
    }

    /// <summary>The glyph of a character in a face at an em size in pixels, rendered and packed when new.</summary>
    public AtlasGlyph Get(int face, int rune, int emPixels)
    {
        var key = (face, rune, emPixels);
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        var raster = GlyphRasterizer.Render(_fonts.Faces[face], rune, emPixels);
        glyph = Pack(raster);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>True when the glyph is already in the atlas.</summary>
    public bool Contains(int face, int rune, int emPixels) => _glyphs.ContainsKey((face, rune, emPixels));

    private AtlasGlyph Pack(RasterGlyph r)
    {
        if (r.Width == 0 || r.Height == 0)
            return new AtlasGlyph(0, 0, 0, 0, r.Left, r.Top, r.Scale);
        int w = r.Width + Padding, h = r.Height + Padding;
        if (w > Width || h > _maxHeight)
            return new AtlasGlyph(0, 0, 0, 0, r.Left, r.Top, r.Scale);
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        while (_shelfY + h > Height)
        {
            if (Height < _maxHeight)
            {
                Grow(Math.Min(_maxHeight, Height * 2));
            }
            else
            {
                Restart();
            }
        }

        int x = _shelfX, y = _shelfY;
        for (int row = 0; row < r.Height; row++)
        {
            int dst = ((y + row) * Width + x) * 2;
            int src = row * r.Width;
            for (int col = 0; col < r.Width; col++)
            {
                Pixels[dst + col * 2] = 255;
                Pixels[dst + col * 2 + 1] = r.Coverage[src + col];
            }
        }

        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        DirtyTop = Math.Min(DirtyTop, y);
        DirtyBottom = Math.Max(DirtyBottom, y + r.Height);
        Version++;
        return new AtlasGlyph(x, y, r.Width, r.Height, r.Left, r.Top, r.Scale);
    }

    private void Grow(int height)
    {
        var bigger = new byte[Width * height * 2];
        Pixels.CopyTo(bigger, 0);
        Pixels = bigger;
        Height = height;
        Generation++;
        Version++;
        DirtyTop = 0;
        DirtyBottom = height;
    }

    private void Restart()
    {
        _glyphs.Clear();
        Array.Clear(Pixels);
        _shelfX = _shelfY = _shelfHeight = 0;
        Generation++;
        Version++;
        DirtyTop = 0;
        DirtyBottom = Height;
    }
}
