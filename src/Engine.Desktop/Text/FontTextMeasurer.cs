using System.Text;
using Engine.Services;
using Engine.UI;

namespace Engine.Desktop.Text;

/// <summary>Text metrics from the fonts the window draws with, so layout, hit-testing and drawing agree.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;

    public FontTextMeasurer(FontSet fonts) => _fonts = fonts;

    public float Advance(Rune rune, float fontSize) => _fonts.AdvanceEm(rune.Value) * fontSize;

    public float LineHeight(float fontSize) => _fonts.LineHeightEm * fontSize;
}
