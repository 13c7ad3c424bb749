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
