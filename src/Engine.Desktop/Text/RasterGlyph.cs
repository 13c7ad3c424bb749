namespace Engine.Desktop.Text;

/// <summary>A rendered glyph: coverage bytes and where they sit relative to the pen on the baseline.</summary>
/// <param name="Coverage">Width × Height bytes, row by row, 0 (empty) to 255 (ink).</param>
/// <param name="Left">Pixels from the pen to the bitmap's left edge.</param>
/// <param name="Top">Pixels from the baseline to the bitmap's top edge (negative: above).</param>
/// <param name="Scale">Factor that turns the bitmap's pixels into the requested em size (close to 1).</param>
public readonly record struct RasterGlyph(byte[] Coverage, int Width, int Height, int Left, int Top, float Scale);
