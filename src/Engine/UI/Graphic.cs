using Engine.Core;

namespace Engine.UI;

/// <summary>Base of the components the backend draws in an object's rectangle.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint (images) or text colour (labels).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches pointer clicks (and so hides what lies under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle in window pixels, or null outside a canvas.</summary>
    public ScreenRect? ScreenRect => UiLayout.GetScreenRect(Owner);

    /// <summary>True when the graphic is drawn: enabled, on an active object, alive.</summary>
    public bool IsShown => IsAlive && Enabled && Owner.ActiveInHierarchy;
}
