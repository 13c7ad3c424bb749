using System.Text;

namespace Engine.Services;

/// <summary>Glyph metrics the text layout needs; the backend provides one that matches the fonts it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at a font size, in pixels.</summary>
    float Advance(Rune rune, float fontSize);

    /// <summary>Distance between two baselines at a font size, in pixels.</summary>
    float LineHeight(float fontSize);
}
