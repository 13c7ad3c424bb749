using Engine.Threading;

namespace Engine.Input;

/// <summary>The system clipboard's text; the backend connects the real one, otherwise it lives in memory.</summary>
public static class Clipboard
{
    private static Func<string?>? _read;
    private static Action<string>? _write;
    private static string _memory = string.Empty;

    /// <summary>The clipboard's text (main thread); empty when it holds none.</summary>
    public static string Text
    {
        get
        {
            MainThread.AssertMain("Clipboard.Text");
            return (_read != null ? _read() : _memory) ?? string.Empty;
        }

        set
        {
            MainThread.AssertMain("Clipboard.Text");
            if (_write != null)
                _write(value ?? string.Empty);
            else
                _memory = value ?? string.Empty;
        }
    }

    /// <summary>Connects a real clipboard; null for both goes back to the in-memory one.</summary>
    public static void Install(Func<string?>? read, Action<string>? write)
    {
        _read = read;
        _write = write;
    }
}
