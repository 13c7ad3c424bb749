using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Root of a UI tree. Its rectangle is the whole window; its descendants are placed in reference pixels
/// (1920x1080) that are scaled to the window by one uniform factor.
/// </summary>
/// <remarks>
/// Placement, like the screen, has its origin at the top-left and y growing downwards: an anchor of (0, 0) is the
/// parent's top-left corner and (1, 1) its bottom-right corner. Only a canvas with no canvas above it is a root;
/// a canvas inside another is an ordinary object of the outer tree.
/// </remarks>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    private float _match = 0.5f;
    private int _sortOrder;

    /// <summary>0 scales by the width ratio, 1 by the height ratio; between them a geometric blend.</summary>
    public float Match
    {
        get => _match;
        set
        {
            _match = value;
            World.TreeChanged();
        }
    }

    /// <summary>Canvases with a higher order draw over (and take clicks before) lower ones.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            World.TreeChanged();
        }
    }

    /// <summary>Window pixels per reference pixel for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            double w = UiScreen.Width / ReferenceWidth, h = UiScreen.Height / ReferenceHeight;
            double m = Math.Clamp(Match, 0f, 1f);
            return (float)Math.Exp(Math.Log(w) * (1 - m) + Math.Log(h) * m);
        }
    }

    /// <summary>True when no canvas stands above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() != null)
                    return false;
            }

            return true;
        }
    }
}
