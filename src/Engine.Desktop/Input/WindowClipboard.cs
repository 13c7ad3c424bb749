using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>The system clipboard, through the window. Main thread.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }
}
