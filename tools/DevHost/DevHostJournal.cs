using System.Text;
using System.Text.Json;

namespace DevHost;

/// <summary>
/// Every request the host received, in memory and, when a file is given, appended to it as one JSON object a line
/// (time, role, port, method, target, headers as [name, value] pairs, body in base64 and its length, upload). Safe from any thread.
/// </summary>
public sealed class DevHostJournal
{
    private readonly object _lock = new();
    private readonly List<JournalEntry> _entries = new();
    private readonly string? _file;

    // Lines are UTF-8 without a byte-order mark, so every line of the file reads as JSON.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public DevHostJournal(string? file)
    {
        _file = file;
        if (file != null)
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
    }

    /// <summary>The journal file, or null when the journal is kept in memory only.</summary>
    public string? File => _file;

    /// <summary>Number of requests recorded.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _entries.Count;
        }
    }

    /// <summary>A copy of the entries so far, oldest first.</summary>
    public IReadOnlyList<JournalEntry> Entries
    {
        get
        {
            lock (_lock)
                return _entries.ToArray();
        }
    }

    /// <summary>The entries whose unescaped path is exactly this one.</summary>
    public IReadOnlyList<JournalEntry> ForPath(string path) =>
        Entries.Where(e => string.Equals(e.Path, path, StringComparison.Ordinal)).ToArray();

    /// <summary>Forgets the entries kept in memory (the file keeps them).</summary>
    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }

    internal void Add(JournalEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
            if (_file != null)
                System.IO.File.AppendAllText(_file, ToJsonLine(entry), Utf8);
        }
    }

    /// <summary>The journal line of an entry, ended by a line feed.</summary>
    public static string ToJsonLine(JournalEntry entry)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", entry.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("role", entry.Role.ToString());
            w.WriteNumber("port", entry.Port);
            w.WriteString("method", entry.Method);
            w.WriteString("target", entry.Target);
            w.WriteStartArray("headers");
            foreach (var (name, value) in entry.Headers)
            {
                w.WriteStartArray();
                w.WriteStringValue(name);
                w.WriteStringValue(value);
                w.WriteEndArray();
            }

            w.WriteEndArray();
            w.WriteBase64String("body", entry.Body);
            w.WriteNumber("bodyLength", entry.BodyLength);
            if (entry.Upload is { } u)
            {
                w.WriteStartObject("upload");
                w.WriteString("field", u.FieldName);
                w.WriteString("fileName", u.FileName);
                w.WriteString("contentType", u.ContentType);
                w.WriteString("storedPath", u.StoredPath);
                w.WriteNumber("length", u.Length);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
