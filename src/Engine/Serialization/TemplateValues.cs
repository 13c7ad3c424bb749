/*
 * Keeps a locked table of converters keyed by exact type, seeded with Vector2 read from an array's
 * first two numbers; TreeBuilder.Convert consults it before its built-in cases.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>Turns JSON values into field values; new value kinds register a converter.</summary>
public static class TemplateValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object?>> Converters = new();

    static TemplateValues()
    {
        Register(typeof(Vector2), e => new Vector2(e[0].GetSingle(), e[1].GetSingle()));
    }

    public static void Register(Type type, Func<JsonElement, object?> convert)
    {
        lock (Converters)
            Converters[type] = convert;
    }

    internal static bool TryConvertCustom(Type type, JsonElement value, out object? result)
    {
        Func<JsonElement, object?>? convert;
        lock (Converters)
            Converters.TryGetValue(type, out convert);
        // Runs outside the lock, so a slow converter holds up no other thread. A null result still
        // counts as converted.
        result = convert?.Invoke(value);
        return convert != null;
    }
}
