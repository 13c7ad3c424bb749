/*
 * Blanks out everything in C# source that is not code, so that FolderGraph's patterns do not match
 * names in comments or strings. ReadCode copies code and hands each literal to its own reader; a
 * string reader calls ReadCode again for an interpolation hole, so strings and holes can nest to
 * any depth. All the readers share the position i by reference and leave it just past what they
 * consumed. Each character read gives one written, and line breaks are kept, so positions and line
 * starts match the source.
 */
using System.Text;

namespace Engine.Tests.Architecture;

/// <summary>C# source with comments, literals and preprocessor lines blanked out, so only code is left to read.</summary>
internal static class SourceText
{
    /// <summary>Returns the code of <paramref name="source"/>; interpolation holes stay, since they are code.</summary>
    public static string CodeOnly(string source)
    {
        var output = new StringBuilder(source.Length);
        int i = 0;
        ReadCode(source, ref i, output, holeBraces: 0);
        return output.ToString();
    }

    // Reads code up to the end, or, inside an interpolation hole, up to the brace run that closes it.
    static void ReadCode(string s, ref int i, StringBuilder o, int holeBraces)
    {
        // Counts braces opened inside a hole, so in {new P { X = 1 }} the first closing brace ends
        // the initializer and the second ends the hole.
        int depth = 0;
        bool lineStart = true;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n') { o.Append(c); i++; lineStart = true; continue; }
            // Leading spaces keep lineStart true, so indented directives are caught too. Left in,
            // the apostrophe in "#region Don't" would be read as the start of a character literal.
            if (lineStart && c == '#' && holeBraces == 0) { BlankUntilLineEnd(s, ref i, o); continue; }
            if (!char.IsWhiteSpace(c)) lineStart = false;

            if (c == '/' && At(s, i + 1, '/')) { BlankUntilLineEnd(s, ref i, o); continue; }
            if (c == '/' && At(s, i + 1, '*'))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // A comment that is never closed runs to the end of the source.
                end = end < 0 ? s.Length : end + 2;
                Blank(s, i, end, o);
                i = end;
                continue;
            }
            if (c == '\'') { ReadCharLiteral(s, ref i, o); continue; }
            if (c == '"' || ((c == '$' || c == '@') && StartsString(s, i))) { ReadString(s, ref i, o); continue; }

            if (holeBraces > 0)
            {
                if (c == '{') depth++;
                else if (c == '}' && depth > 0) depth--;
                else if (c == '}')
                {
                    int run = 0;
                    while (run < holeBraces && At(s, i + run, '}')) run++;
                    Blank(s, i, i + run, o);
                    i += run;
                    return;
                }
            }

            o.Append(c);
            i++;
        }
    }

    static bool StartsString(string s, int i)
    {
        while (i < s.Length && (s[i] == '$' || s[i] == '@')) i++;
        return At(s, i, '"');
    }

    static void ReadString(string s, ref int i, StringBuilder o)
    {
        int dollars = 0;
        bool verbatim = false;
        while (s[i] != '"')
        {
            if (s[i] == '$') dollars++; else verbatim = true;
            o.Append(' ');
            i++;
        }

        // Three or more quotes open a raw string, which only a run of the same length closes. Two
        // are an empty string, which the loop below ends at once.
        int quotes = 0;
        while (At(s, i + quotes, '"')) quotes++;
        if (quotes >= 3)
        {
            ReadRawString(s, ref i, o, quotes, dollars);
            return;
        }

        o.Append(' ');
        i++;
        while (i < s.Length)
        {
            char c = s[i];
            // Skips the escaped character with its backslash, so \" does not end the string. In a
            // verbatim string a backslash is plain text.
            if (c == '\\' && !verbatim) { Blank(s, i, Math.Min(i + 2, s.Length), o); i += 2; continue; }
            if (c == '"' && verbatim && At(s, i + 1, '"')) { o.Append("  "); i += 2; continue; }
            if (c == '"') { o.Append(' '); i++; return; }
            if (dollars > 0 && c == '{')
            {
                // A doubled brace is text, so {{Text.FontSet}} is blanked and names nothing.
                if (At(s, i + 1, '{')) { o.Append("  "); i += 2; continue; }
                o.Append(' ');
                i++;
                ReadCode(s, ref i, o, holeBraces: 1);
                continue;
            }
            o.Append(c == '\n' ? '\n' : ' ');
            i++;
        }
    }

    static void ReadRawString(string s, ref int i, StringBuilder o, int quotes, int dollars)
    {
        string close = new('"', quotes);
        Blank(s, i, i + quotes, o);
        i += quotes;
        while (i < s.Length)
        {
            if (string.CompareOrdinal(s, i, close, 0, quotes) == 0)
            {
                Blank(s, i, i + quotes, o);
                i += quotes;
                return;
            }
            if (dollars > 0 && s[i] == '{')
            {
                int run = 0;
                while (At(s, i + run, '{')) run++;
                // The number of dollar signs sets how many braces open a hole: after $$, {a} is
                // text and {{b}} is code.
                if (run >= dollars)
                {
                    Blank(s, i, i + run, o);
                    i += run;
                    ReadCode(s, ref i, o, holeBraces: dollars);
                    continue;
                }
            }
            o.Append(s[i] == '\n' ? '\n' : ' ');
            i++;
        }
    }

    static void ReadCharLiteral(string s, ref int i, StringBuilder o)
    {
        int end = i + 1;
        // Steps over an escape as a pair, so '\'' ends at its last quote; a line break stops the
        // search if no quote comes.
        while (end < s.Length && s[end] != '\'' && s[end] != '\n')
            end += s[end] == '\\' ? 2 : 1;
        end = Math.Min(end + 1, s.Length);
        Blank(s, i, end, o);
        i = end;
    }

    static void BlankUntilLineEnd(string s, ref int i, StringBuilder o)
    {
        int end = s.IndexOf('\n', i);
        if (end < 0) end = s.Length;
        Blank(s, i, end, o);
        i = end;
    }

    static void Blank(string s, int from, int to, StringBuilder o)
    {
        for (int k = from; k < to && k < s.Length; k++)
            o.Append(s[k] == '\n' ? '\n' : ' ');
    }

    static bool At(string s, int i, char c) => i < s.Length && s[i] == c;
}
