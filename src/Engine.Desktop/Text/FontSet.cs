namespace Engine.Desktop.Text;

/// <summary>
/// Faces in fallback order: each character is drawn with the first face that has a glyph for it, so one line can
/// mix Latin and Chinese. Sizes are in ems: a font size of 40 makes an em 40 pixels.
/// </summary>
public sealed class FontSet
{
    /// <summary>Face index of a character no face covers; it is drawn as an empty box.</summary>
    public const int Missing = -1;

    /// <summary>Advance of a missing character, in ems.</summary>
    public const float MissingAdvanceEm = 0.6f;

    private readonly Dictionary<int, int> _choice = new();

    public FontSet(IReadOnlyList<FontFace> faces)
    {
        Faces = faces;
        var primary = faces.Count > 0 ? faces[0] : null;
        AscentEm = primary != null ? primary.Ascender / (float)primary.UnitsPerEm : 0.8f;
        DescentEm = primary != null ? -primary.Descender / (float)primary.UnitsPerEm : 0.2f;
        LineGapEm = primary != null ? primary.LineGap / (float)primary.UnitsPerEm : 0f;
    }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Height above the baseline, in ems, from the first face.</summary>
    public float AscentEm { get; }

    /// <summary>Depth below the baseline, in ems (positive), from the first face.</summary>
    public float DescentEm { get; }

    public float LineGapEm { get; }

    /// <summary>Distance between baselines of two lines, in ems.</summary>
    public float LineHeightEm => AscentEm + DescentEm + LineGapEm;

    /// <summary>The face that draws a character: the first that has it, or <see cref="Missing"/>.</summary>
    public int FaceFor(int rune)
    {
        if (_choice.TryGetValue(rune, out int index))
            return index;
        index = Missing;
        for (int i = 0; i < Faces.Count; i++)
        {
            if (Faces[i].HasGlyph(rune))
            {
                index = i;
                break;
            }
        }

        _choice[rune] = index;
        return index;
    }

    /// <summary>Advance of a character in ems, from the face that draws it.</summary>
    public float AdvanceEm(int rune)
    {
        if (IsInvisibleControl(rune))
            return 0;
        int face = FaceFor(rune);
        return face == Missing ? MissingAdvanceEm : Faces[face].AdvanceEm(rune);
    }

    /// <summary>Width of a text at a font size, the sum of its advances.</summary>
    public float Measure(string text, float fontSize)
    {
        float em = 0;
        foreach (var rune in text.EnumerateRunes())
            em += AdvanceEm(rune.Value);
        return em * fontSize;
    }

    /// <summary>Characters that take no room and draw nothing (line breaks, other controls).</summary>
    public static bool IsInvisibleControl(int rune) => rune < 0x20 || rune is 0x7F or 0x200B or 0xFEFF;
}
