using System.Text;
using Engine.Core;
using Engine.Services;
using Engine.Threading;

namespace Engine.UI;

/// <summary>The text measurer in use, and character classes shared by layout and backends.</summary>
public static class TextMeasure
{
    /// <summary>The measurer labels lay out with (<see cref="EngineServices.TextMeasurer"/>, main thread). Setting null restores the fixed one.</summary>
    public static ITextMeasurer Current
    {
        get => World.Current.Services.TextMeasurer;
        set
        {
            MainThread.AssertMain("TextMeasure.Current");
            World.Current.Services.TextMeasurer = value;
        }
    }

    /// <summary>Total advance of a string at a font size.</summary>
    public static float Measure(string text, float fontSize, ITextMeasurer? measurer = null)
    {
        measurer ??= Current;
        float w = 0;
        foreach (var r in text.EnumerateRunes())
            w += measurer.Advance(r, fontSize);
        return w;
    }

    /// <summary>True for characters that take a full em and may break a line on either side (CJK and full-width forms).</summary>
    public static bool IsWide(Rune r) => FixedTextMeasurer.IsWide(r);
}
