using System.Numerics;
using Engine.Input;

namespace Engine.Core;

/// <summary>
/// Input of the current frame, fed by the backend or by automation (any thread); the current engine's
/// <see cref="InputQueue"/>. <see cref="Hosting.EngineHost.Step"/> hands each frame's clicks, text and keys to
/// the UI.
/// </summary>
public static class InputState
{
    private static InputQueue Queue => World.Current.Services.Input;

    /// <summary>Pointer position in window pixels.</summary>
    public static Vector2 PointerPosition
    {
        get => Queue.PointerPosition;
        set => Queue.PointerPosition = value;
    }

    /// <summary>Marks a key as going down; it shows as down during the next frame.</summary>
    public static void PressKey(Key key) => Queue.PressKey(key);

    public static void SetHeld(Key key, bool held) => Queue.SetHeld(key, held);

    /// <summary>Queues typed characters for the next frame.</summary>
    public static void TypeText(string text) => Queue.TypeText(text);

    /// <summary>Queues a pointer click at a window position for the next frame; the pointer moves there when the event system delivers it.</summary>
    public static void Click(Vector2 position) => Queue.Click(position);

    /// <summary>True when the key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => Queue.GetKeyDown(key);

    public static bool GetKey(Key key) => Queue.GetKey(key);

    /// <summary>True while either control key is held.</summary>
    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}
