using System.Globalization;

namespace DevHost;

/// <summary>A single byte range of a "Range" header, resolved against a length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Reads "bytes=A-B", "bytes=A-" or "bytes=-N". Returns null for no header, a form it does not read or several
    /// ranges (the whole file is served then); sets <paramref name="unsatisfiable"/> for a range past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long length, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return null;
        string spec = header["bytes=".Length..].Trim();
        if (spec.Contains(','))
            return null;
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return null;
        string first = spec[..dash].Trim();
        string last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryNumber(last, out long suffix))
                return null;
            if (suffix == 0 || length == 0)
            {
                unsatisfiable = true;
                return null;
            }

            long n = Math.Min(suffix, length);
            return new ByteRange(length - n, n);
        }

        if (!TryNumber(first, out long start))
            return null;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out end) || end < start)
                return null;
            end = Math.Min(end, length - 1);
        }

        if (start >= length)
        {
            unsatisfiable = true;
            return null;
        }

        return new ByteRange(start, end - start + 1);
    }

    private static bool TryNumber(string s, out long value) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
