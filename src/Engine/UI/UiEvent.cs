using Engine.Threading;

namespace Engine.UI;

/// <summary>A list of listeners without arguments, called in the order they were added (main thread).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        MainThread.AssertMain("UiEvent.AddListener");
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    }

    /// <summary>Removes one registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls a snapshot of the listeners; a listener that throws stops the ones after it.</summary>
    public void Invoke()
    {
        MainThread.AssertMain("UiEvent.Invoke");
        foreach (var l in _listeners.ToArray())
            l();
    }
}

/// <summary>A list of listeners taking one argument, called in the order they were added (main thread).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        MainThread.AssertMain("UiEvent.AddListener");
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    }

    /// <summary>Removes one registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls a snapshot of the listeners; a listener that throws stops the ones after it.</summary>
    public void Invoke(T value)
    {
        MainThread.AssertMain("UiEvent.Invoke");
        foreach (var l in _listeners.ToArray())
            l(value);
    }
}
