using Engine.Core;

namespace Engine.UI;

/// <summary>A bar showing a value from 0 to 1; its <see cref="Fill"/> object is stretched to the value.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>Listeners run on the main thread when the value changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The object drawn as the filled part; its horizontal anchors run from 0 to the value.</summary>
    public SceneObject? Fill { get; set; }

    /// <summary>The value, 0 to 1; a change runs <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value)
                return;
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the listeners.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateFill();
    }

    protected internal override void OnCreate() => UpdateFill();

    private void UpdateFill()
    {
        if (Fill == null || !Fill.IsAlive)
            return;
        var rect = Fill.Rect;
        rect.AnchorMin = rect.AnchorMin with { X = 0 };
        rect.AnchorMax = rect.AnchorMax with { X = _value };
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
}
