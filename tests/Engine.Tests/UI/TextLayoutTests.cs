/*
 * Checks where TextLayout breaks lines and places glyphs. Lay parses the rich text and builds the
 * layout with fixed glyph widths, so expected positions can be worked out by hand, and Lines joins
 * the glyphs back into one string per line.
 */
using Engine.Services;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    // Fixed metrics at 20 px: Latin 11 px, CJK 20 px, lines 24 px.
    private static TextLayout Lay(string text, float width, bool wrap = true, TextAlignment align = TextAlignment.TopLeft) =>
        TextLayout.Build(RichText.Parse(text), new ScreenRect(0, 0, width, 500), 20, Color.White, align, wrap, 1, new FixedTextMeasurer());

    private static string[] Lines(TextLayout layout) =>
        layout.Glyphs.GroupBy(g => g.Line).Select(l => string.Concat(l.Select(g => g.Text))).ToArray();

    [Fact]
    public void Latin_wraps_at_spaces_and_overlong_words_break_anywhere()
    {
        // Six Latin glyphs take 66 of the 70 px and a seventh would need 77, so both texts break
        // after six.
        Assert.Equal(["hello ", "world"], Lines(Lay("hello world", 70)));
        Assert.Equal(["abcdef", "ghij"], Lines(Lay("abcdefghij", 70)));
        Assert.Equal(["hello world"], Lines(Lay("hello world", 70, wrap: false)));
    }

    [Fact]
    public void Chinese_breaks_between_any_two_characters_and_newlines_always_break()
    {
        // Three glyphs fill 60 of 65 px.
        Assert.Equal(["一二三", "四五"], Lines(Lay("一二三四五", 65)));
        var blank = Lay("ab\n\nc", 500);
        Assert.Equal(3, blank.LineCount);
        Assert.Equal(48, blank.Glyphs[^1].Box.Y); // "c" on the third line
    }

    [Fact]
    public void Alignment_places_lines_without_trailing_spaces()
    {
        var right = Lay("ab ", 100, align: TextAlignment.BottomRight);
        // The trailing space is left out of the width; counting it would give 67, not 78.
        Assert.Equal(100 - 22, right.Glyphs[0].Box.X);
        Assert.Equal(500 - 24, right.Glyphs[0].Box.Y);
        var centre = Lay("中", 100, align: TextAlignment.Center);
        // (100 - 20) / 2 = 40 and (500 - 24) / 2 = 238.
        Assert.Equal(new ScreenRect(40, 238, 20, 24), centre.Glyphs[0].Box);
    }

    [Fact]
    public void Spans_join_glyphs_of_one_style_on_one_line()
    {
        var layout = Lay("ab<color=#FF0000>cd</color>e", 500);
        Assert.Equal(["ab", "cd", "e"], layout.Spans.Select(s => s.Text).ToArray());
        Assert.Equal(new Color(255, 0, 0), layout.Spans[1].Color);
        Assert.Equal(22, layout.Spans[1].Box.X);
    }
}
