namespace Engine.UI;

/// <summary>A list of listeners without arguments, called in the order they were added (main thread).</summary>
public sealed class UiEvent : UiListenerList<Action>
{
    /// <summary>Calls a snapshot of the listeners; a listener that throws stops the ones after it.</summary>
    public void Invoke()
    {
        foreach (var l in Snapshot("UiEvent.Invoke"))
            l();
    }
}
