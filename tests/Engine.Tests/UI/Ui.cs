using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builders for small UI trees on a 1920x1080 window (one reference pixel = one window pixel).</summary>
internal static class Ui
{
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        UiScreen.Size = new Vector2(1920, 1080);
        var root = new SceneObject(name) { Rect = Placement.Stretch() };
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>An object at a top-left position and size in reference pixels of its parent.</summary>
    public static SceneObject At(SceneObject parent, string name, float x, float y, float w, float h) =>
        new(name, parent)
        {
            Rect = new Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, OffsetMin = new(x, y), OffsetMax = new(x + w, y + h) },
        };

    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = At(parent, name, x, y, w, h);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public static Label Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float fontSize = 40)
    {
        var label = At(parent, name, x, y, w, h).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }
}
