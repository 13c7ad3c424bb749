using System.Text;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it (the caret goes to the end); while focused it takes typed text, paste
/// (Ctrl+V), Backspace, Delete, Left, Right, Home and End; Enter, Escape or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerClickReceiver
{
    private string _text = string.Empty;
    private int _caret;

    /// <summary>Shows the text (markup off, so typed brackets stay as typed).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Listeners run on the main thread with the new text after each change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Listeners run on the main thread with the text when an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; setting it moves the caret to the end when the caret would fall outside.</summary>
    public string Text
    {
        get => _text;
        set
        {
            string v = Limit(value ?? string.Empty);
            if (v == _text)
                return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Caret position, in UTF-16 units from the start.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToRune(Math.Clamp(value, 0, _text.Length));
    }

    public bool IsFocused => EventSystem.Focused == this;

    /// <summary>Takes the keyboard.</summary>
    public void Focus()
    {
        if (Interactable && IsAlive && Owner.ActiveInHierarchy)
            EventSystem.SetFocus(this);
    }

    /// <summary>Gives the keyboard back, ending the edit.</summary>
    public void Blur()
    {
        if (IsFocused)
            EventSystem.SetFocus(null);
    }

    public void OnPointerClick(PointerClick e) => Focus();

    /// <summary>Inserts text at the caret as if typed; control characters are dropped, the limit is kept.</summary>
    public void Insert(string typed)
    {
        var clean = new StringBuilder();
        foreach (var r in typed.EnumerateRunes())
        {
            if (!Rune.IsControl(r))
                clean.Append(r.ToString());
        }

        if (clean.Length == 0)
            return;
        string insert = clean.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
                return;
            if (insert.Length > room)
                insert = insert[..SnapBack(insert, room)];
        }

        int at = _caret;
        _caret = at + insert.Length;
        Text = _text.Insert(at, insert);
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste() => Insert(Clipboard.Text);

    /// <summary>Acts on a key that went down while focused.</summary>
    public void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                int start = PreviousRune(_caret);
                int end = _caret;
                _caret = start;
                Text = _text.Remove(start, end - start);
                break;
            }

            case Key.Delete when _caret < _text.Length:
                Text = _text.Remove(_caret, NextRune(_caret) - _caret);
                break;
            case Key.Left:
                _caret = PreviousRune(_caret);
                break;
            case Key.Right:
                _caret = NextRune(_caret);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.V when InputState.ControlHeld:
                Paste();
                break;
            case Key.C when InputState.ControlHeld:
                Clipboard.Text = _text;
                break;
            case Key.Enter or Key.Escape:
                Blur();
                break;
        }
    }

    /// <summary>The caret's box in window pixels (a thin bar at the caret), or null without a text label on a canvas.</summary>
    public ScreenRect? CaretRect()
    {
        if (TextLabel is not { IsAlive: true } label || label.ScreenRect is not { } rect)
            return null;
        var layout = label.Layout();
        int runeIndex = _text.AsSpan(0, _caret).ToString().EnumerateRunes().Count();
        float h = layout.LineHeight;
        if (layout.Glyphs.Count == 0)
        {
            float x = label.Alignment is TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom ? rect.Center.X
                : label.Alignment is TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight ? rect.Right : rect.X;
            return new ScreenRect(x, rect.Center.Y - h / 2, 2, h);
        }

        var g = runeIndex < layout.Glyphs.Count ? layout.Glyphs[runeIndex].Box : layout.Glyphs[^1].Box with { X = layout.Glyphs[^1].Box.Right };
        return new ScreenRect(g.X, g.Y, 2, g.Height);
    }

    internal void NotifyFocusGained()
    {
        _caret = _text.Length;
        Refresh();
    }

    internal void NotifyFocusLost()
    {
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnDestroyed() => Blur();

    private void Refresh()
    {
        if (TextLabel is { IsAlive: true } label)
        {
            label.RichText = false;
            label.Text = _text;
        }

        if (Placeholder is { IsAlive: true } placeholder)
            placeholder.Enabled = _text.Length == 0;
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..SnapBack(v, CharacterLimit)] : v;

    private static int SnapBack(string s, int length) => length > 0 && length < s.Length && char.IsLowSurrogate(s[length]) ? length - 1 : length;

    private int SnapToRune(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) ? i - 1 : i;

    private int PreviousRune(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int NextRune(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
}
