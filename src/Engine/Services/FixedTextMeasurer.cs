using System.Text;

namespace Engine.Services;

/// <summary>
/// Fixed metrics used headless and in tests: a wide (CJK) character advances 1 em, any other 0.55 em, a line is
/// 1.2 em high. Deterministic, so layout and link hit-testing can be checked without fonts.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float WideAdvance = 1.0f;
    public const float NarrowAdvance = 0.55f;
    public const float LineFactor = 1.2f;

    public float Advance(Rune rune, float fontSize) => fontSize * (IsWide(rune) ? WideAdvance : NarrowAdvance);

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    /// <summary>True for characters that take a full em and may break a line on either side (CJK and full-width forms).</summary>
    public static bool IsWide(Rune r)
    {
        int v = r.Value;
        return v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3040 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
    }
}
