using System.Text;
using Engine.Services;

namespace TestSupport;

/// <summary>Text metrics unlike the headless ones: every character advances 1 em and a line is 1 em high.</summary>
public sealed class EmTextMeasurer : ITextMeasurer
{
    public float Advance(Rune rune, float fontSize) => fontSize;

    public float LineHeight(float fontSize) => fontSize;
}
