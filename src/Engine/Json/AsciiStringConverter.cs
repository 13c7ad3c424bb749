using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Writes strings by <see cref="AsciiJsonEncoder.Quote"/>, so a lone surrogate keeps its code unit; reads them as
/// the serializer does.
/// </summary>
internal sealed class AsciiStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String
            ? reader.GetString()
            : throw new JsonException($"Expected a string, not {reader.TokenType}.");

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteRawValue(AsciiJsonEncoder.Quote(value), skipInputValidation: true);
}
