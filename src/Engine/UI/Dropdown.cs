using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A choice among text options. A click opens the option list over everything else; a click on an option chooses
/// it and closes the list, a click beside the list only closes it.
/// </summary>
/// <remarks>
/// Setting <see cref="Value"/> runs <see cref="OnValueChanged"/> with the new index when it changes, so listeners
/// added afterwards never hear about it.
/// </remarks>
public sealed class Dropdown : Component, IPointerClickReceiver
{
    private int _value;
    private SceneObject? _list;

    /// <summary>The option texts, index 0 first.</summary>
    public List<string> Options { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionLabel { get; set; }

    /// <summary>Listeners run on the main thread with the new index.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Background of the open list.</summary>
    public Color ListColor { get; set; } = new(250, 250, 250);

    /// <summary>Background of the chosen option in the open list.</summary>
    public Color SelectedColor { get; set; } = new(200, 220, 255);

    /// <summary>Text colour of the options in the open list.</summary>
    public Color OptionTextColor { get; set; } = new(30, 30, 30);

    /// <summary>The chosen index, kept within the options; a change runs <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value)
                return;
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => _list is { IsAlive: true };

    /// <summary>The open list's object (children "Item 0", "Item 1", …), or null.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    /// <summary>Sets the index without running the listeners.</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshCaption();
    }

    /// <summary>Shows the chosen option's text on the caption label.</summary>
    public void RefreshCaption()
    {
        if (CaptionLabel != null && CaptionLabel.IsAlive)
            CaptionLabel.Text = _value >= 0 && _value < Options.Count ? Options[_value] : string.Empty;
    }

    public void OnPointerClick(PointerClick e)
    {
        if (!Interactable || !Enabled)
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the option list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || UiLayout.RootCanvas(Owner) is not { } canvas)
            return;
        var own = UiLayout.GetReferenceRect(Owner, canvas);
        _list = DropdownList.Build(this, canvas, own);
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list is { IsAlive: true } list)
            EngineObject.DestroyImmediate(list);
        _list = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnCreate() => RefreshCaption();

    protected internal override void OnDestroyed() => Hide();

    private int Clamp(int v) => Options.Count == 0 ? Math.Max(0, v) : Math.Clamp(v, 0, Options.Count - 1);
}
