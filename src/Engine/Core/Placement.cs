using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Placement of a scene object inside its parent's rectangle: anchors as fractions of the parent,
/// offsets in reference pixels from the anchored corners, pivot as a fraction of its own size.
/// </summary>
public sealed class Placement
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size when both anchors meet; setting it keeps the pivot point in place.</summary>
    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotPoint = OffsetMin + (OffsetMax - OffsetMin) * Pivot;
            OffsetMin = pivotPoint - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    public Placement Clone() => (Placement)MemberwiseClone();

    /// <summary>A placement that fills the parent.</summary>
    public static Placement Stretch() => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero,
    };
}
