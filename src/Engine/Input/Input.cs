using System.Numerics;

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

/// <summary>Input of the current frame, fed by the backend or by automation.</summary>
public static class InputState
{
    private static readonly HashSet<Key> Down = new();
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> QueuedDown = new();
    private static readonly object Gate = new();

    /// <summary>Pointer position in window pixels.</summary>
    public static Vector2 PointerPosition { get; set; }

    /// <summary>Raised on the main thread for each key that went down (focused text fields listen).</summary>
    public static event Action<Key>? KeyPressed;

    /// <summary>Marks a key as going down; it shows as down during the next frame.</summary>
    public static void PressKey(Key key)
    {
        lock (Gate)
            QueuedDown.Add(key);
    }

    public static void SetHeld(Key key, bool held)
    {
        lock (Gate)
        {
            if (held)
                Held.Add(key);
            else
                Held.Remove(key);
        }
    }

    /// <summary>True when the key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKey(Key key) => Held.Contains(key) || Down.Contains(key);

    internal static void BeginFrame()
    {
        Key[] fresh;
        lock (Gate)
        {
            Down.Clear();
            fresh = QueuedDown.ToArray();
            QueuedDown.Clear();
            foreach (var k in fresh)
                Down.Add(k);
        }

        foreach (var k in fresh)
            KeyPressed?.Invoke(k);
    }
}
