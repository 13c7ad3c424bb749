using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Placement of a scene object inside its parent's rectangle: anchors as fractions of the parent,
/// offsets in reference pixels from the anchored corners, pivot as a fraction of its own size.
/// </summary>
public sealed class Placement
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _offsetMin = new(-50, -50);
    private Vector2 _offsetMax = new(50, 50);
    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 OffsetMin { get => _offsetMin; set => Set(ref _offsetMin, value); }
    public Vector2 OffsetMax { get => _offsetMax; set => Set(ref _offsetMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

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

    // Any change may move a laid-out object, whichever object holds this placement.
    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        World.TreeChanged();
    }

    /// <summary>A placement that fills the parent.</summary>
    public static Placement Stretch() => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero,
    };
}
