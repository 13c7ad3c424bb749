namespace Engine.UI;

/// <summary>A list of listeners taking one argument, called in the order they were added (main thread).</summary>
public sealed class UiEvent<T> : UiListenerList<Action<T>>
{
    /// <summary>Calls a snapshot of the listeners; a listener that throws stops the ones after it.</summary>
    public void Invoke(T value)
    {
        foreach (var l in Snapshot("UiEvent.Invoke"))
            l(value);
    }
}
