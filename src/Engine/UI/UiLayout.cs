using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Screen rectangles of UI objects, from each object's <see cref="SceneObject.Rect"/> within its parent's rectangle,
/// up to the root <see cref="Canvas"/>. Screen space is window pixels, origin top-left, y down; placements use the
/// same orientation in reference pixels.
/// </summary>
/// <remarks>
/// Objects of the current <see cref="UiFrameLayout"/> are answered from it; any other object (inactive, under no
/// drawn canvas, or asked after the tree changed and before the next layout) is worked out from the placements up
/// to its canvas. Both give the same rectangle.
/// </remarks>
public static class UiLayout
{
    /// <summary>The root canvas above (or on) the object, or null when the object is not part of a UI tree.</summary>
    public static Canvas? RootCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
                found = c;
        }

        return found;
    }

    /// <summary>Window pixels per reference pixel for the object's canvas (1 outside a canvas).</summary>
    public static float ScaleOf(SceneObject obj) => RootCanvas(obj)?.ScaleFactor ?? 1;

    /// <summary>The object's rectangle in window pixels; null when it is not under a canvas.</summary>
    public static ScreenRect? GetScreenRect(SceneObject obj)
    {
        if (UiFrameLayout.TryFind(obj, out var entry))
            return entry.Rect;
        var canvas = RootCanvas(obj);
        if (canvas == null)
            return null;
        float scale = canvas.ScaleFactor;
        var r = GetReferenceRect(obj, canvas);
        return new ScreenRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
    }

    /// <summary>The object's rectangle in reference pixels of its canvas, the canvas spanning the window.</summary>
    public static ScreenRect GetReferenceRect(SceneObject obj, Canvas canvas)
    {
        var top = canvas.Owner;
        float scale = canvas.ScaleFactor;
        var rect = new ScreenRect(0, 0, UiScreen.Width / scale, UiScreen.Height / scale);
        if (obj == top)
            return rect;
        var path = new Stack<SceneObject>();
        for (var o = obj; o != null && o != top; o = o.Parent)
            path.Push(o);
        while (path.Count > 0)
            rect = Place(path.Pop().Rect, rect);
        return rect;
    }

    /// <summary>The rectangle a placement gives inside a parent rectangle (same units as the parent).</summary>
    public static ScreenRect Place(Placement p, ScreenRect parent)
    {
        var size = parent.Size;
        var min = parent.Position + p.AnchorMin * size + p.OffsetMin;
        var max = parent.Position + p.AnchorMax * size + p.OffsetMax;
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The window area the object may draw in and take clicks in: the window, narrowed by every ancestor that
    /// carries <see cref="ClipChildren"/>.
    /// </summary>
    public static ScreenRect GetClip(SceneObject obj)
    {
        if (UiFrameLayout.TryFind(obj, out var entry))
            return entry.Clip;
        var clip = new ScreenRect(0, 0, UiScreen.Width, UiScreen.Height);
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ClipChildren>() is { Enabled: true } && GetScreenRect(o) is { } r)
                clip = clip.Intersect(r);
        }

        return clip;
    }
}
