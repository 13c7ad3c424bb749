using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Reads dates from JSON strings by culture-independent rules: ISO 8601 first, then the invariant culture's layouts
/// ("2024-03-05 14:07:11", "03/05/2024 14:07:11"). A "Z" or an offset gives universal or converted local time as
/// ISO reading does; a text without one keeps its clock time unspecified. Anything else fails the read.
/// </summary>
internal sealed class InvariantDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"A date is a JSON string, not {reader.TokenType}.");
        if (reader.TryGetDateTime(out var iso))
            return iso;
        string text = reader.GetString()!;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out var value))
            return value;
        throw new JsonException($"'{text}' is not a date.");
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}
