using Engine.Threading;

namespace Engine.Core;

/// <summary>The current engine's clipboard (<see cref="EngineServices.Clipboard"/>).</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text (main thread); empty when it holds none.</summary>
    public static string Text
    {
        get
        {
            MainThread.AssertMain("Clipboard.Text");
            return World.Current.Services.Clipboard.Text ?? string.Empty;
        }

        set
        {
            MainThread.AssertMain("Clipboard.Text");
            World.Current.Services.Clipboard.Text = value ?? string.Empty;
        }
    }
}
