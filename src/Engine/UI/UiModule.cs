using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Core;
using Engine.Input;
using Engine.Resources;
using Engine.Serialization;

namespace Engine.UI;

/// <summary>Connects the UI model to the rest of the engine when the engine assembly loads.</summary>
internal static class UiModule
{
#pragma warning disable CA2255 // The UI must be wired before any template or input is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        EngineHost.Starting += _ => Reset();
        InputState.PointerClicked += p => EventSystem.Click(p);
        InputState.TextTyped += EventSystem.DeliverText;
        InputState.KeyPressed += EventSystem.DeliverKey;

        TemplateValues.Register(typeof(Color), ReadColor);
        TemplateValues.Register(typeof(Color?), ReadColor);
        BuiltinResources.RegisterLoader<AudioClip>([".wav", ".ogg", ".mp3"], (file, path) => AudioClip.FromFile(Path.GetFileName(path), file));
    }

    /// <summary>A new engine starts with the headless defaults; its backend then installs its own services.</summary>
    private static void Reset()
    {
        UiScreen.Size = new System.Numerics.Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        TextMeasure.Current = new FixedTextMeasurer();
        AudioOutput.Current = new SilentAudioOutput();
        VideoPlayer.DecoderFactory = null;
        Clipboard.Install(null, null);
        Clipboard.Text = string.Empty;
        EventSystem.ForgetFocus();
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
