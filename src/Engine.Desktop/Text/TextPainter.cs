using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>Draws characters from the glyph atlas, each from the face that covers it (needs a window).</summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>Largest em rendered into the atlas; bigger text is scaled up from it.</summary>
    public const int MaxRasterEm = 160;

    private readonly FontSet _fonts;
    private readonly AtlasTexture _texture;

    public TextPainter(FontSet fonts, GlyphAtlas atlas)
    {
        _fonts = fonts;
        Atlas = atlas;
        _texture = new AtlasTexture(atlas);
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>Where the baseline sits in a line box of the given height, for a font size.</summary>
    public float BaselineIn(float lineTop, float lineHeight, float fontSize)
    {
        float block = (_fonts.AscentEm + _fonts.DescentEm) * fontSize;
        return lineTop + (lineHeight - block) / 2 + _fonts.AscentEm * fontSize;
    }

    /// <summary>Draws one character with its pen at (x, baseline); returns its advance.</summary>
    public float DrawRune(int rune, float x, float baseline, float fontSize, Color color)
    {
        float advance = _fonts.AdvanceEm(rune) * fontSize;
        if (fontSize <= 0.5f || FontSet.IsInvisibleControl(rune) || IsBlank(rune))
            return advance;
        int face = _fonts.FaceFor(rune);
        if (face == FontSet.Missing)
        {
            DrawMissingBox(x, baseline, fontSize, advance, color);
            return advance;
        }

        int em = Math.Clamp((int)MathF.Round(fontSize), 1, MaxRasterEm);
        var g = Atlas.Get(face, rune, em);
        if (g.Width == 0)
            return advance;
        var texture = _texture.Sync();
        float k = fontSize / em * g.Scale;
        float left = x + g.Left * k, top = baseline + g.Top * k;
        if (MathF.Abs(k - 1) < 0.02f)
        {
            left = MathF.Round(left);
            top = MathF.Round(top);
        }

        Raylib.DrawTexturePro(texture, new Rectangle(g.X, g.Y, g.Width, g.Height),
            new Rectangle(left, top, g.Width * k, g.Height * k), Vector2.Zero, 0, color);
        return advance;
    }

    private static bool IsBlank(int rune) => rune is ' ' or '\u00A0' or '\u3000' or '\t';

    private void DrawMissingBox(float x, float baseline, float fontSize, float advance, Color color)
    {
        float h = _fonts.AscentEm * fontSize * 0.9f;
        float pad = advance * 0.15f;
        Raylib.DrawRectangleLinesEx(new Rectangle(x + pad, baseline - h, Math.Max(1, advance - 2 * pad), h), Math.Max(1, fontSize / 16), color);
    }

    public void Dispose() => _texture.Dispose();
}
