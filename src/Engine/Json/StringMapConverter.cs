using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// A map from text to text: a JSON object whose values are all strings; a null value fails the read. Written whole
/// as raw text so that keys, like values, keep a lone surrogate's code unit.
/// </summary>
internal sealed class StringMapConverter : JsonConverter<Dictionary<string, string>>
{
    public override Dictionary<string, string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object of strings, not {reader.TokenType}.");
        var map = new Dictionary<string, string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"Expected a string for '{key}', not {reader.TokenType}.");
            map[key] = reader.GetString()!;
        }

        return map;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, string> value, JsonSerializerOptions options)
    {
        var text = new StringBuilder("{");
        foreach (var (key, item) in value)
        {
            if (text.Length > 1)
                text.Append(',');
            text.Append(AsciiJsonEncoder.Quote(key)).Append(':').Append(item == null ? "null" : AsciiJsonEncoder.Quote(item));
        }

        writer.WriteRawValue(text.Append('}').ToString(), skipInputValidation: true);
    }
}
