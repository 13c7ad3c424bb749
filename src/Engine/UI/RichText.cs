using System.Text;

namespace Engine.UI;

/// <summary>
/// Reads label markup: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or #RRGGBBAA) and <c>&lt;link=ID&gt;…&lt;/link&gt;</c>,
/// nested in any order. The id of a link is everything between '=' and '&gt;' (quotes around it are dropped).
/// Anything else in angle brackets, a closing tag with nothing open and a tag with a bad value stay as text.
/// </summary>
public static class RichText
{
    /// <summary>Splits marked-up text into styled runs, in order; empty runs are left out.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        var colors = new Stack<Color>();
        var links = new Stack<string>();
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
                return;
            runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), colors, links, Flush))
            {
                i = close + 1;
                continue;
            }

            current.Append(ch);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
            sb.Append(run.Text);
        return sb.ToString();
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<string> links, Action flush)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
                return false;
            flush();
            colors.Pop();
            return true;
        }

        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            if (links.Count == 0)
                return false;
            flush();
            links.Pop();
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParse(Unquote(tag["color=".Length..]), out var c))
                return false;
            flush();
            colors.Push(c);
            return true;
        }

        if (tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase))
        {
            var id = Unquote(tag["link=".Length..]);
            flush();
            links.Push(id.ToString());
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            return value[1..^1];
        return value;
    }
}
