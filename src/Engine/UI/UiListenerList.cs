using Engine.Threading;

namespace Engine.UI;

/// <summary>The listeners of a <see cref="UiEvent"/> or <see cref="UiEvent{T}"/>, in the order they were added.</summary>
public abstract class UiListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        MainThread.AssertMain("UiEvent.AddListener");
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    }

    /// <summary>Removes one registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(TListener listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>The listeners as they are now, so one that adds or removes listeners does not disturb the call.</summary>
    protected TListener[] Snapshot(string caller)
    {
        MainThread.AssertMain(caller);
        return _listeners.ToArray();
    }
}
