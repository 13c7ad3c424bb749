using System.Text.Encodings.Web;

namespace Engine.Json;

/// <summary>
/// The app's string escaping: quotation mark and backslash after a backslash; \b \t \n \f \r; every other character
/// outside space..tilde as \u and four upper-case hexadecimal digits, a character beyond the basic plane as its two
/// escaped surrogates. The solidus and the rest of printable ASCII stay as they are, so the output is plain ASCII.
/// </summary>
public sealed class AsciiJsonEncoder : JavaScriptEncoder
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>The one instance; the encoder holds no state.</summary>
    public static AsciiJsonEncoder Instance { get; } = new();

    private AsciiJsonEncoder()
    {
    }

    /// <summary>A scalar beyond the basic plane takes two escapes of six characters.</summary>
    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar) => NeedsEscape(unicodeScalar);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            if (NeedsEscape(text[i]))
                return i;
        }

        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        // Every byte of a multi-byte sequence is above 0x7E, so the first such byte starts the character to escape.
        for (int i = 0; i < utf8Text.Length; i++)
        {
            if (NeedsEscape(utf8Text[i]))
                return i;
        }

        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var output = new Span<char>(buffer, bufferLength);
        char shortForm = ShortForm(unicodeScalar);
        if (shortForm != '\0')
            return Write(output, out numberOfCharactersWritten, '\\', shortForm);
        if (!NeedsEscape(unicodeScalar))
            return Write(output, out numberOfCharactersWritten, (char)unicodeScalar);
        if (unicodeScalar <= 0xFFFF)
            return WriteUnit(output, 0, (char)unicodeScalar, out numberOfCharactersWritten);

        int v = unicodeScalar - 0x10000;
        char high = (char)(0xD800 + (v >> 10));
        char low = (char)(0xDC00 + (v & 0x3FF));
        if (output.Length < 12)
        {
            numberOfCharactersWritten = 0;
            return false;
        }

        WriteUnit(output, 0, high, out _);
        WriteUnit(output, 6, low, out _);
        numberOfCharactersWritten = 12;
        return true;
    }

    /// <summary>
    /// The text as a quoted JSON string in the same form, code unit by code unit, so that a lone surrogate also
    /// becomes one escape of its own unit (the writers of the JSON library put U+FFFD in its place).
    /// </summary>
    public static string Quote(string text)
    {
        var output = new System.Text.StringBuilder(text.Length + 2);
        output.Append('"');
        Span<char> unit = stackalloc char[6];
        foreach (char c in text)
        {
            char shortForm = ShortForm(c);
            if (shortForm != '\0')
                output.Append('\\').Append(shortForm);
            else if (!NeedsEscape(c))
                output.Append(c);
            else
            {
                WriteUnit(unit, 0, c, out _);
                output.Append(unit);
            }
        }

        return output.Append('"').ToString();
    }

    /// <summary>The letter of a backslash escape (the character itself for " and \\), or '\0' when there is none.</summary>
    private static char ShortForm(int c) => c switch
    {
        '"' => '"',
        '\\' => '\\',
        '\b' => 'b',
        '\t' => 't',
        '\n' => 'n',
        '\f' => 'f',
        '\r' => 'r',
        _ => '\0',
    };

    private static bool NeedsEscape(int c) => c < 0x20 || c > 0x7E || c == '"' || c == '\\';

    private static bool WriteUnit(Span<char> output, int at, char unit, out int written)
    {
        if (output.Length < at + 6)
        {
            written = 0;
            return false;
        }

        output[at] = '\\';
        output[at + 1] = 'u';
        output[at + 2] = Hex[unit >> 12];
        output[at + 3] = Hex[(unit >> 8) & 0xF];
        output[at + 4] = Hex[(unit >> 4) & 0xF];
        output[at + 5] = Hex[unit & 0xF];
        written = 6;
        return true;
    }

    private static bool Write(Span<char> output, out int written, params ReadOnlySpan<char> chars)
    {
        if (!chars.TryCopyTo(output))
        {
            written = 0;
            return false;
        }

        written = chars.Length;
        return true;
    }
}
