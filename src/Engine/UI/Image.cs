namespace Engine.UI;

/// <summary>A rectangle of colour, or a tinted texture, optionally filled only part way from the left.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    /// <summary>The texture drawn stretched over the rectangle; null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>When true only the left <see cref="FillAmount"/> of the rectangle is drawn.</summary>
    public bool Filled { get; set; }

    /// <summary>Part of the width drawn when <see cref="Filled"/>, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of the rectangle drawn, in window pixels (all of it unless filled).</summary>
    public ScreenRect? FilledRect => ScreenRect is not { } r ? null : Filled ? r with { Width = r.Width * FillAmount } : r;
}
