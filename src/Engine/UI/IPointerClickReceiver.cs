namespace Engine.UI;

/// <summary>
/// A component that takes pointer clicks. A click goes to the topmost raycast target under the pointer, then up
/// from its object to the first object that has an enabled receiver; every receiver on that object gets it.
/// </summary>
public interface IPointerClickReceiver
{
    /// <summary>Called on the main thread for a click on this object or on a child that has no receiver.</summary>
    void OnPointerClick(PointerClick e);
}
