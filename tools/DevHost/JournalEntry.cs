using System.Text;

namespace DevHost;

/// <summary>One request as the development host received it.</summary>
public sealed class JournalEntry
{
    /// <summary>When the request arrived (UTC).</summary>
    public required DateTimeOffset Time { get; init; }

    /// <summary>The role of the port it arrived on.</summary>
    public required HostRole Role { get; init; }

    public required int Port { get; init; }

    public required string Method { get; init; }

    /// <summary>The request target as sent: path and query, still escaped.</summary>
    public required string Target { get; init; }

    /// <summary>The path, unescaped, without the query.</summary>
    public required string Path { get; init; }

    /// <summary>Request headers in the order received; a header sent twice appears twice.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    /// <summary>
    /// The raw request body; empty when none was sent. Of a body longer than the largest accepted upload only the first
    /// <see cref="KeptPrefix"/> bytes are kept.
    /// </summary>
    public required byte[] Body { get; init; }

    /// <summary>The length of the whole body as received (or as announced, when it was refused unread).</summary>
    public required long BodyLength { get; init; }

    /// <summary>Bytes kept of a body over the upload cap.</summary>
    public const int KeptPrefix = 4096;

    /// <summary>The accepted upload of a log-upload request, otherwise null.</summary>
    public UploadRecord? Upload { get; internal set; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The first value of a header (case-insensitive name), or null.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in Headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }

        return null;
    }

    /// <summary>True when the request carried a header of that name.</summary>
    public bool HasHeader(string name) => Header(name) != null;
}
