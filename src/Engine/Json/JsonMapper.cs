using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Objects to and from JSON by their public member names. Writing is compact, properties then public fields in
/// declared order, null members as null, strings escaped by <see cref="AsciiJsonEncoder"/>. Reading matches names
/// exactly (case-sensitive), skips unknown members, keeps missing ones empty, and fails as a whole on a value that
/// does not suit its member (a null inside a list or map of strings included). For a dynamic tree, read with
/// <see cref="System.Text.Json.Nodes.JsonNode"/>.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public static class JsonMapper
{
    /// <summary>The serializer options behind the mapper; also for writing a JsonNode in the same form.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The object as JSON text; null gives "null".</summary>
    public static string ToJson(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>
    /// A new object of the type read from JSON text: null for empty text or the literal null. Text that is not one
    /// JSON value of that shape, or a member value that does not suit its member, throws <see cref="JsonException"/>;
    /// so does "no value" for a type that cannot be null (a struct).
    /// </summary>
    public static T? FromJson<T>(string? json)
    {
        object? value = FromJson(json, typeof(T));
        if (value == null && typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null)
            throw new JsonException($"Cannot read {typeof(T).Name} from JSON: there is no value.");
        return (T?)value;
    }

    /// <summary>Non-generic form of <see cref="FromJson{T}(string?)"/>.</summary>
    public static object? FromJson(string? json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (JsonException e)
        {
            throw new JsonException($"Cannot read {type.Name} from JSON: {e.Message}", e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new JsonException($"Cannot read {type.Name} from JSON: {e.Message}", e);
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            Encoder = AsciiJsonEncoder.Instance,
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };
        options.Converters.Add(new InvariantDateTimeConverter());
        options.Converters.Add(new AsciiStringConverter());
        options.Converters.Add(new StringListConverter());
        options.Converters.Add(new StringMapConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
