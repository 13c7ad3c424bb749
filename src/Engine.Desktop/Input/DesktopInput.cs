using System.Text;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's <see cref="InputQueue"/>: left-button clicks (released
/// where they were pressed or elsewhere in the window), keys that went down or repeat, held control keys, and typed
/// text. Escape stands for the back key. Button presses and releases come as events where the display reports them
/// (<see cref="XInputButtons"/>), else from the button state once a frame. Main thread, once per frame before the
/// engine reads input.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
    ];

    /// <summary>Keys that act again while held down.</summary>
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private readonly List<ButtonEvent> _buttons = new();
    private readonly InputQueue _input;
    private XInputButtons? _events;
    private bool _pressed;

    /// <summary>Feeds <paramref name="input"/>; button events come from <paramref name="events"/> when given, in place of the polled state.</summary>
    public DesktopInput(InputQueue input, XInputButtons? events)
    {
        _input = input;
        _events = events;
    }

    /// <summary>Maps a window key to the engine's; <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key Map(KeyboardKey key)
    {
        foreach (var (from, to) in Keys)
        {
            if (from == key)
                return to;
        }

        return Key.None;
    }

    /// <summary>Reads this frame's input.</summary>
    public void Poll()
    {
        var pointer = Raylib.GetMousePosition();
        _input.PointerPosition = pointer;
        _buttons.Clear();
        if (_events != null)
        {
            _events.Read(_buttons);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                _buttons.Add(new ButtonEvent(true, pointer));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                _buttons.Add(new ButtonEvent(false, pointer));
        }

        // A click is a release after a press the window saw, in the order they came.
        foreach (var button in _buttons)
        {
            if (button.Pressed)
            {
                _pressed = true;
            }
            else if (_pressed)
            {
                _pressed = false;
                _input.Click(button.Position);
            }
        }

        _input.SetHeld(Key.LeftControl, Raylib.IsKeyDown(KeyboardKey.LeftControl));
        _input.SetHeld(Key.RightControl, Raylib.IsKeyDown(KeyboardKey.RightControl));

        // Typed text first: a field that takes "a" then Backspace must see them in that order within a frame.
        var typed = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
                typed.Append(new Rune(c).ToString());
        }

        if (typed.Length > 0)
            _input.TypeText(typed.ToString());

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = Map(k);
            if (key != Key.None)
                _input.PressKey(key);
        }

        foreach (var (from, to) in Keys)
        {
            if (Repeating.Contains(to) && Raylib.IsKeyPressedRepeat(from))
                _input.PressKey(to);
        }
    }

    public void Dispose()
    {
        _events?.Dispose();
        _events = null;
    }
}
