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

/// <summary>Input of the current frame, fed by the backend or by automation (any thread); delivered on the main thread.</summary>
public static class InputState
{
    private static readonly HashSet<Key> Down = new();
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> QueuedDown = new();
    private static readonly List<string> QueuedText = new();
    private static readonly List<Vector2> QueuedClicks = new();
    private static readonly object Gate = new();

    /// <summary>Pointer position in window pixels.</summary>
    public static Vector2 PointerPosition { get; set; }

    /// <summary>Raised on the main thread for each key that went down (focused text fields listen).</summary>
    public static event Action<Key>? KeyPressed;

    /// <summary>Raised on the main thread for text the user typed (characters, not keys).</summary>
    public static event Action<string>? TextTyped;

    /// <summary>Raised on the main thread for each pointer click (press and release), at its window position.</summary>
    public static event Action<Vector2>? PointerClicked;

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

    /// <summary>Queues typed characters for the next frame.</summary>
    public static void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        lock (Gate)
            QueuedText.Add(text);
    }

    /// <summary>Queues a pointer click at a window position for the next frame; the pointer moves there.</summary>
    public static void Click(Vector2 position)
    {
        lock (Gate)
            QueuedClicks.Add(position);
    }

    /// <summary>True when the key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKey(Key key)
    {
        lock (Gate)
            return Held.Contains(key) || Down.Contains(key);
    }

    /// <summary>True while either control key is held.</summary>
    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    internal static void BeginFrame()
    {
        Key[] fresh;
        string[] text;
        Vector2[] clicks;
        lock (Gate)
        {
            Down.Clear();
            fresh = QueuedDown.ToArray();
            QueuedDown.Clear();
            foreach (var k in fresh)
                Down.Add(k);
            text = QueuedText.ToArray();
            QueuedText.Clear();
            clicks = QueuedClicks.ToArray();
            QueuedClicks.Clear();
        }

        foreach (var p in clicks)
        {
            PointerPosition = p;
            PointerClicked?.Invoke(p);
        }

        foreach (var t in text)
            TextTyped?.Invoke(t);
        foreach (var k in fresh)
            KeyPressed?.Invoke(k);
    }

    /// <summary>Forgets queued and held input (a new engine instance).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Down.Clear();
            Held.Clear();
            QueuedDown.Clear();
            QueuedText.Clear();
            QueuedClicks.Clear();
        }
    }
}
