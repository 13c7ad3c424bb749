/*
 * Turns a click on an option row into Choose with the row's index, which closes the list before
 * the value changes.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>One option of an open dropdown list.</summary>
internal sealed class DropdownItem : Component, IPointerClickReceiver
{
    private Dropdown? _dropdown;
    private int _index;

    public int Index => _index;

    public void Setup(Dropdown dropdown, int index)
    {
        _dropdown = dropdown;
        _index = index;
    }

    public void OnPointerClick(PointerClick e) => _dropdown?.Choose(_index);
}
