/*
 * Converts string lists for the JSON mapper, checking each element's token on reading and putting
 * each string through the app's own ASCII escaping on writing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>A list of text: a JSON array whose elements are all strings; a null element fails the read.</summary>
internal sealed class StringListConverter : JsonConverter<List<string>>
{
    public override List<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"Expected an array of strings, not {reader.TokenType}.");
        var list = new List<string>();
        // Stops on the closing bracket, where the serializer expects a converter to leave the
        // reader; "[]" gives an empty list.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"Expected a string in the array, not {reader.TokenType}.");
            list.Add(reader.GetString()!);
        }

        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<string> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (string? item in value)
        {
            // Quote has already added the quotation marks and escapes, so the text goes out raw to
            // avoid a second escaping; the writer still puts the commas between elements.
            if (item == null)
                writer.WriteNullValue();
            else
                writer.WriteRawValue(AsciiJsonEncoder.Quote(item), skipInputValidation: true);
        }

        writer.WriteEndArray();
    }
}
