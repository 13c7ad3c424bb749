/*
 * Names the keys that InputQueue tracks as queued, held or down in a frame.
 */
namespace Engine.Input;

/// <summary>Keys the engine knows.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    A, C, V, X,
    LeftControl,
    RightControl,
}
