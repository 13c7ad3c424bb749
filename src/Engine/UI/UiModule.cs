using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Serialization;

namespace Engine.UI;

/// <summary>Registers the UI's template values when the engine assembly loads.</summary>
internal static class UiModule
{
#pragma warning disable CA2255 // The UI's readers must be registered before any template is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        TemplateValues.Register(typeof(Color), ReadColor);
        TemplateValues.Register(typeof(Color?), ReadColor);
    }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with bytes 0 to 255.</summary>
    internal static object? ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.Parse(e.GetString()!);
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            byte B(int i) => e[i].GetByte();
            return new Color(B(0), B(1), B(2), e.GetArrayLength() == 4 ? B(3) : (byte)255);
        }

        throw new FormatException($"Cannot read {e.ValueKind} as a colour (\"#RRGGBB\" or [r, g, b, a]).");
    }
}
