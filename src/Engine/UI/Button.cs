using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A clickable object: a click on its graphic (or on a child without a receiver of its own) runs
/// <see cref="OnClick"/> while the button is interactable. A button that is not interactable swallows the click.
/// </summary>
public sealed class Button : Component, IPointerClickReceiver
{
    /// <summary>Listeners run on the main thread, in the order added, for each click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Whether clicks run the listeners (the backend draws a button that is not interactable dimmed).</summary>
    public bool Interactable { get; set; } = true;

    public void OnPointerClick(PointerClick e)
    {
        if (Interactable && Enabled && Owner.ActiveInHierarchy)
            OnClick.Invoke();
    }
}
