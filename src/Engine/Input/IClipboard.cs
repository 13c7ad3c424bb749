namespace Engine.Input;

/// <summary>Where copied text goes: the system's clipboard, or memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text (main thread); empty when it holds none.</summary>
    string Text { get; set; }
}
