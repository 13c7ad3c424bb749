using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>Renders glyphs with the rasteriser built into Raylib (CPU only; no window needed).</summary>
public static class GlyphRasterizer
{
    /// <summary>Renders one character of a face with an em of <paramref name="emPixels"/> pixels.</summary>
    public static unsafe RasterGlyph Render(FontFace face, int rune, int emPixels)
    {
        // Raylib sizes fonts by ascender-to-descender height, not by the em.
        int height = face.Ascender - face.Descender;
        if (height <= 0)
            height = face.UnitsPerEm;
        int rasterSize = Math.Max(1, (int)MathF.Round(emPixels * height / (float)face.UnitsPerEm));
        float unitScale = rasterSize / (float)height;
        float scale = emPixels / (face.UnitsPerEm * unitScale);
        int codepoint = rune;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, rasterSize, &codepoint, 1, FontType.Default);
        if (glyphs == null)
            return new RasterGlyph([], 0, 0, 0, 0, scale);
        try
        {
            var g = glyphs[0];
            int w = g.Image.Width, h = g.Image.Height;
            var coverage = new byte[Math.Max(0, w * h)];
            if (g.Image.Data != null && coverage.Length > 0)
                new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
            int ascentPixels = (int)(face.Ascender * unitScale);
            return new RasterGlyph(coverage, w, h, g.OffsetX, g.OffsetY - ascentPixels, scale);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
