using System.Numerics;
using Engine.Services;

namespace Engine.UI;

/// <summary>
/// Text in the object's rectangle, with colour and link markup (see <see cref="RichText"/>) when
/// <see cref="RichText"/> is on. <see cref="Graphic.Color"/> is the colour of unmarked text.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private bool _richText = true;
    private List<TextRun>? _runs;
    private (string Text, ScreenRect Rect, float Size, TextAlignment Align, bool Wrap, float Spacing, Color Color, ITextMeasurer Measurer) _layoutKey;
    private TextLayout? _layout;

    /// <summary>The text as set, markup included.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _runs = null;
        }
    }

    /// <summary>Whether markup is read (true) or shown as written.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            _runs = null;
        }
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 36;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Whether lines break to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Factor on the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>The text split into styled runs.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText
        ? UI.RichText.Parse(_text)
        : _text.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(_text, null, null) };

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>The text laid out in the object's current screen rectangle (empty outside a canvas).</summary>
    public TextLayout Layout()
    {
        var rect = ScreenRect ?? default;
        float scale = UiLayout.ScaleOf(Owner);
        var key = (_text + (_richText ? "\u0001" : "\u0002"), rect, FontSize * scale, Alignment, Wrap, LineSpacing, Color, TextMeasure.Current);
        if (_layout == null || !key.Equals(_layoutKey))
        {
            _layout = TextLayout.Build(Runs, rect, FontSize * scale, Color, Alignment, Wrap, LineSpacing, TextMeasure.Current);
            _layoutKey = key;
        }

        return _layout;
    }

    /// <summary>The id of the link drawn under a point in window pixels, or null when no link is there.</summary>
    public string? FindLinkAt(Vector2 screenPoint) => Layout().FindLinkAt(screenPoint);
}
