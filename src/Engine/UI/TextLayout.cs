/*
 * Turns styled runs into positioned glyphs for drawing, caret placement and link hit tests. Build
 * first has BreakLines split the runs into lines of measured items, then derives the top of the
 * block and each line's left edge from the alignment, and walks the items left to right. Each item
 * yields one glyph and is also merged into the span list, so both lists describe the same text in
 * the same order. Label.Layout caches the result and rebuilds it when an input changes.
 */
using System.Numerics;
using System.Text;
using Engine.Services;

namespace Engine.UI;

/// <summary>
/// Styled runs placed in a rectangle: lines broken at '\n' and, when wrapping, at spaces and around wide
/// characters (a word longer than the line is broken anywhere); aligned as asked. Everything in window pixels.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<LaidGlyph> glyphs, List<TextSpan> spans, int lineCount, float fontSize, float lineHeight)
    {
        Glyphs = glyphs;
        Spans = spans;
        LineCount = lineCount;
        FontSize = fontSize;
        LineHeight = lineHeight;
    }

    /// <summary>
    /// One entry per code point except '\r' and '\n'. Spaces keep their glyphs even at a wrap, and
    /// InputField.CaretRect relies on that when it indexes this list by rune position.
    /// </summary>
    public IReadOnlyList<LaidGlyph> Glyphs { get; }

    public IReadOnlyList<TextSpan> Spans { get; }

    public int LineCount { get; }

    /// <summary>Font size in window pixels.</summary>
    public float FontSize { get; }

    /// <summary>Line height in window pixels.</summary>
    public float LineHeight { get; }

    /// <summary>The id of the link whose glyph box holds the point, or null.</summary>
    public string? FindLinkAt(Vector2 point)
    {
        foreach (var g in Glyphs)
        {
            if (g.LinkId != null && g.Box.Contains(point))
                return g.LinkId;
        }

        return null;
    }

    /// <summary>Lays runs out in a rectangle.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, ScreenRect rect, float fontSize, Color color,
        TextAlignment alignment, bool wrap, float lineSpacing = 1, ITextMeasurer? measurer = null)
    {
        measurer ??= TextMeasure.Current;
        float lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        var lines = BreakLines(runs, rect.Width, fontSize, wrap, measurer);

        // Relies on TextAlignment being numbered in rows of three: value 5 gives column 2 and row
        // 1, so right-aligned and vertically centred.
        int column = (int)alignment % 3, row = (int)alignment / 3;
        // Nothing is clipped here: a block taller than the rectangle starts above it when centred
        // or bottom-aligned.
        float total = lines.Count * lineHeight;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Bottom - total,
        };

        var glyphs = new List<LaidGlyph>();
        var spans = new List<TextSpan>();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            // Trailing spaces don't count towards the aligned width, yet they still get glyphs
            // below, which may extend past the right edge.
            float width = VisibleWidth(line);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.Right - width,
            };
            float y = top + li * lineHeight;
            foreach (var item in line)
            {
                var c = item.Run.Color ?? color;
                var box = new ScreenRect(x, y, item.Advance, lineHeight);
                glyphs.Add(new LaidGlyph(item.Text, box, c, item.Run.LinkId, li));
                AddToSpans(spans, item.Text, box, c, item.Run.LinkId);
                x += item.Advance;
            }
        }

        return new TextLayout(glyphs, spans, lines.Count, fontSize, lineHeight);
    }

    private readonly record struct Item(string Text, float Advance, TextRun Run, bool IsSpace, bool IsWide);

    private static List<List<Item>> BreakLines(IReadOnlyList<TextRun> runs, float maxWidth, float fontSize, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<List<Item>>();
        var line = new List<Item>();
        float width = 0;
        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                // Dropped so that "\r\n" makes a single break.
                if (rune.Value == '\r')
                    continue;
                if (rune.Value == '\n')
                {
                    lines.Add(line);
                    line = new List<Item>();
                    width = 0;
                    continue;
                }

                var item = new Item(rune.ToString(), measurer.Advance(rune, fontSize), run, Rune.IsWhiteSpace(rune), TextMeasure.IsWide(rune));
                // A line needs one item before it can wrap, so a character wider than the
                // rectangle still gets placed. Spaces never start a wrap, and the small tolerance
                // absorbs float rounding.
                if (wrap && line.Count > 0 && !item.IsSpace && width + item.Advance > maxWidth + 0.01f)
                {
                    int cut = LastBreak(line, item);
                    // With advances of 10 and a width of 50, "ab cde" overflows at 'e': the cut is
                    // 2, "ab " stays, "cd" is carried down, and width restarts at 20 before 'e' is
                    // added.
                    var carried = cut < 0 ? new List<Item>() : line.GetRange(cut + 1, line.Count - cut - 1);
                    if (cut >= 0)
                        line.RemoveRange(cut + 1, line.Count - cut - 1);
                    lines.Add(line);
                    line = carried;
                    width = carried.Sum(i => i.Advance);
                }

                line.Add(item);
                width += item.Advance;
            }
        }

        // Added even when empty, so empty text has one line and a final '\n' opens another.
        lines.Add(line);
        return lines;
    }

    /// <summary>The last index after which the line may break before <paramref name="next"/>; -1 breaks before it.</summary>
    private static int LastBreak(List<Item> line, Item next)
    {
        for (int k = line.Count - 1; k >= 0; k--)
        {
            var after = k + 1 < line.Count ? line[k + 1] : next;
            // A break after the last item needs nothing carried over, so it also returns -1, as
            // when no break exists.
            if (line[k].IsSpace || line[k].IsWide || after.IsWide)
                return k == line.Count - 1 ? -1 : k;
        }

        return -1;
    }

    private static float VisibleWidth(List<Item> line)
    {
        int end = line.Count;
        while (end > 0 && line[end - 1].IsSpace)
            end--;
        float w = 0;
        for (int i = 0; i < end; i++)
            w += line[i].Advance;
        return w;
    }

    private static void AddToSpans(List<TextSpan> spans, string text, ScreenRect box, Color color, string? link)
    {
        if (spans.Count > 0)
        {
            var last = spans[^1];
            // Comparing Y keeps lines apart; comparing edges joins only touching boxes, with
            // tolerances for summed floats.
            if (last.Color == color && last.LinkId == link && Math.Abs(last.Box.Y - box.Y) < 0.001f && Math.Abs(last.Box.Right - box.X) < 0.01f)
            {
                spans[^1] = last with { Text = last.Text + text, Box = last.Box with { Width = last.Box.Width + box.Width } };
                return;
            }
        }

        spans.Add(new TextSpan(text, box, color, link));
    }
}
