using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Key-value store of integers, floats and strings, kept in one JSON file. Writes go to a temporary file that then
/// replaces the old one, so a crash mid-save leaves the previous file whole. A damaged file, or anything at the path
/// that is not a regular file of at most <see cref="MaxFileBytes"/>, is set aside.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Largest preference file read: 4 MiB, thousands of times what the app stores.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly string _path;
    /// <summary>
    /// Holds only boxed int, float or string values; the typed setters and Read keep it so, and
    /// Save relies on it.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that no successful save has written.
    /// </summary>
    private bool _dirty;

    public PreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored type must match exactly, with no conversion: after SetFloat("a", 1f), GetInt("a",
    /// 5) returns 5.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null becomes an empty string, so a key that was set always has a value.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, object value)
    {
        // Setting a value equal to the old one still marks the store as changed.
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    public void SaveIfChanged()
    {
        if (_dirty)
            Save();
    }

    /// <summary>Writes the store to disk atomically.</summary>
    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            string temp = _path + ".tmp";
            // Whatever a failed save left at the temporary path goes first: opening a FIFO there would wait for ever.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences not saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            foreach (var (key, value) in Read(RegularFile.ReadAllBytes(_path, MaxFileBytes)))
                _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
#pragma warning disable RS0030 // the set-aside copy is named by wall time so copies from earlier runs stay apart
            string aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
#pragma warning restore RS0030
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
            }

            Log.Warning($"Preferences file was damaged ({e.Message}); set aside as {aside}, starting clean.");
        }
    }

    /// <summary>
    /// The entries of a file in the store's shape: one object whose members each hold one object with exactly one
    /// member "int" (a 32-bit integer), "float" (a number as invariant text) or "string" (a string). Anything else,
    /// a repeated key included, throws <see cref="FormatException"/> or <see cref="JsonException"/>.
    /// </summary>
    private static Dictionary<string, object> Read(ReadOnlyMemory<byte> bytes)
    {
        // Editors like to add a byte-order mark; it is not part of the JSON text.
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // Default options apply, so comments and trailing commas throw JsonException.
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file does not hold a JSON object");
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            string key = member.Name;
            // JsonDocument lists repeated names separately, so duplicates have to be caught here.
            if (entries.ContainsKey(key))
                throw new FormatException($"entry '{key}' appears twice");
            var typed = member.Value;
            if (typed.ValueKind != JsonValueKind.Object || typed.GetPropertyCount() != 1)
                throw new FormatException($"entry '{key}' is not a typed value");
            var inner = typed.EnumerateObject().First();
            var value = inner.Value;
            // A value of the wrong kind or range gives null, which is rejected below: {"int": 2.5}
            // and {"int": 3000000000} both fail. The kind is tested first because TryGetInt32
            // throws on anything but a number.
            object? read = inner.Name switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : null,
                "float" => value.ValueKind == JsonValueKind.String
                    && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null,
                "string" => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
                _ => throw new FormatException($"entry '{key}' has unknown kind '{inner.Name}'"),
            };
            entries.Add(key, read ?? throw new FormatException($"entry '{key}' holds no valid {inner.Name}"));
        }

        return entries;
    }
}
