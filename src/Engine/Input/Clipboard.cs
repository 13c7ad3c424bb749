using Engine.Core;
using Engine.Threading;


namespace Engine.Input;

/// <summary>Where copied text goes: the system's clipboard, or memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text (main thread); empty when it holds none.</summary>
    string Text { get; set; }
}

/// <summary>A clipboard of the engine's own, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }
}

/// <summary>The current engine's clipboard (<see cref="EngineServices.Clipboard"/>).</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text (main thread); empty when it holds none.</summary>
    public static string Text
    {
        get
        {
            MainThread.AssertMain("Clipboard.Text");
            return EngineHost.Current.Services.Clipboard.Text ?? string.Empty;
        }

        set
        {
            MainThread.AssertMain("Clipboard.Text");
            EngineHost.Current.Services.Clipboard.Text = value ?? string.Empty;
        }
    }
}
