using System.Numerics;
using Engine.Threading;

namespace Engine.Input;

/// <summary>
/// One engine's input: fed by the backend or by automation from any thread, queued, and handed out frame by frame
/// on the main thread (<see cref="BeginFrame"/>). Reached through <see cref="Engine.Core.InputState"/>.
/// </summary>
public sealed class InputQueue
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _queuedDown = new();
    private readonly List<string> _queuedText = new();
    private readonly List<Vector2> _queuedClicks = new();
    private readonly object _gate = new();

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Marks a key as going down; it shows as down during the next frame.</summary>
    public void PressKey(Key key)
    {
        lock (_gate)
            _queuedDown.Add(key);
    }

    public void SetHeld(Key key, bool held)
    {
        lock (_gate)
        {
            if (held)
                _held.Add(key);
            else
                _held.Remove(key);
        }
    }

    /// <summary>Queues typed characters for the next frame.</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        lock (_gate)
            _queuedText.Add(text);
    }

    /// <summary>Queues a pointer click at a window position for the next frame.</summary>
    public void Click(Vector2 position)
    {
        lock (_gate)
            _queuedClicks.Add(position);
    }

    /// <summary>True when the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key)
    {
        lock (_gate)
            return _held.Contains(key) || _down.Contains(key);
    }

    /// <summary>
    /// Starts a frame (main thread): what was queued since the last one becomes this frame's input and is returned
    /// for dispatch; keys that went down show as down until the next frame starts.
    /// </summary>
    public InputFrame BeginFrame()
    {
        MainThread.AssertMain("InputQueue.BeginFrame");
        lock (_gate)
        {
            _down.Clear();
            var keys = _queuedDown.ToArray();
            _queuedDown.Clear();
            foreach (var k in keys)
                _down.Add(k);
            var frame = new InputFrame(_queuedClicks.ToArray(), _queuedText.ToArray(), keys);
            _queuedText.Clear();
            _queuedClicks.Clear();
            return frame;
        }
    }
}
