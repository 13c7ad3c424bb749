using System.Globalization;

namespace DevHost;

/// <summary>
/// One injected fault: which paths it hits, what it does and how many times. A path ending in "*" matches every
/// path with that prefix; any other path matches exactly (the query is not part of it).
/// </summary>
public sealed class FaultRule
{
    private int _remaining;

    public FaultRule(string path, FaultKind kind, int value = 0, int? times = null)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/')
            throw new ArgumentException($"A fault path starts with '/': '{path}'.", nameof(path));
        if (kind == FaultKind.Status && value is < 400 or > 599)
            throw new ArgumentException($"A fault status is an HTTP error status (400-599), not {value}.", nameof(value));
        if (times is < 1)
            throw new ArgumentException("A fault applies at least once.", nameof(times));
        Path = path;
        Kind = kind;
        Value = value;
        Times = times;
        _remaining = times ?? -1;
    }

    /// <summary>The path or path prefix ("/Quorrin/*") the fault applies to.</summary>
    public string Path { get; }

    public FaultKind Kind { get; }

    /// <summary>The status code of <see cref="FaultKind.Status"/>, the milliseconds of <see cref="FaultKind.Delay"/>.</summary>
    public int Value { get; }

    /// <summary>How many requests the fault hits before it stops; null for every request.</summary>
    public int? Times { get; }

    /// <summary>An answer with an HTTP error status.</summary>
    public static FaultRule Status(string path, int status, int? times = null) => new(path, FaultKind.Status, status, times);

    /// <summary>Holds the answer for some milliseconds.</summary>
    public static FaultRule Delay(string path, int milliseconds, int? times = null) => new(path, FaultKind.Delay, milliseconds, times);

    /// <summary>A file served with wrong bytes of the right length.</summary>
    public static FaultRule WrongBytes(string path, int? times = null) => new(path, FaultKind.WrongBytes, 0, times);

    /// <summary>The connection dropped in the middle of the body.</summary>
    public static FaultRule Drop(string path, int? times = null) => new(path, FaultKind.Drop, 0, times);

    /// <summary>The body stops in the middle until the client gives up.</summary>
    public static FaultRule Stall(string path, int? times = null) => new(path, FaultKind.Stall, 0, times);

    /// <summary>
    /// Parses "PATH=SPEC[@TIMES]" with SPEC one of: an HTTP status (500), "delay:MS", "wrong-bytes", "drop", "stall".
    /// </summary>
    public static FaultRule Parse(string text)
    {
        int eq = text.LastIndexOf('=');
        if (eq <= 0)
            throw new ArgumentException($"A fault is PATH=SPEC, not '{text}'.");
        string path = text[..eq];
        string spec = text[(eq + 1)..];
        int? times = null;
        int at = spec.IndexOf('@');
        if (at >= 0)
        {
            times = ParseNumber(spec[(at + 1)..], text);
            spec = spec[..at];
        }

        if (spec.StartsWith("delay:", StringComparison.Ordinal))
            return Delay(path, ParseNumber(spec["delay:".Length..], text), times);
        return spec switch
        {
            "wrong-bytes" => WrongBytes(path, times),
            "drop" => Drop(path, times),
            "stall" => Stall(path, times),
            _ => Status(path, ParseNumber(spec, text), times),
        };
    }

    /// <summary>True when the fault covers the path.</summary>
    public bool Matches(string path) => Path.EndsWith('*')
        ? path.StartsWith(Path.AsSpan(0, Path.Length - 1), StringComparison.Ordinal)
        : string.Equals(Path, path, StringComparison.Ordinal);

    /// <summary>Uses up one application; false once the fault has run out. Safe from any thread.</summary>
    internal bool TryUse()
    {
        while (true)
        {
            int left = Volatile.Read(ref _remaining);
            if (left < 0)
                return true;
            if (left == 0)
                return false;
            if (Interlocked.CompareExchange(ref _remaining, left - 1, left) == left)
                return true;
        }
    }

    public override string ToString() => $"{Path}={Kind}:{Value.ToString(CultureInfo.InvariantCulture)}";

    private static int ParseNumber(string s, string whole) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ArgumentException($"Cannot read the fault '{whole}'.");
}
