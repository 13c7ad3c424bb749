/*
 * Builds a dropdown's open list as a separate root canvas holding a full-window blocker and, over
 * it, a panel with one clickable row per option. The component sits on both the root and the
 * blocker: a click that reaches either hides the list through Source, and each frame both check
 * that the dropdown is still alive and active.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The open option list of a <see cref="Dropdown"/>: a canvas over every other, closed when its dropdown goes away.</summary>
internal sealed class DropdownList : Component, IPointerClickReceiver
{
    /// <summary>Sort order of the list's canvas: over every ordinary canvas.</summary>
    public const int ListSortOrder = 30000;

    public Dropdown? Source { get; private set; }

    public static SceneObject Build(Dropdown dropdown, Canvas canvas, ScreenRect own)
    {
        var root = new SceneObject("Dropdown List");
        var list = root.AddComponent<DropdownList>();
        list.Source = dropdown;
        var c = root.AddComponent<Canvas>();
        // The same Match gives both canvases the same scale, so the dropdown's rectangle, measured
        // in the other canvas's reference pixels, fits here unchanged.
        c.Match = canvas.Match;
        c.SortOrder = ListSortOrder;
        root.Rect = Placement.Stretch();

        // A click anywhere outside the options closes the list.
        var blocker = new SceneObject("Blocker", root) { Rect = Placement.Stretch() };
        // Invisible, but still a graphic, which a click needs to hit before a receiver is looked
        // up.
        blocker.AddComponent<Image>().Color = Color.Transparent;
        blocker.AddComponent<DropdownList>().Source = dropdown;

        // Options, colours and the chosen index are read once here; later changes show only when
        // the list is opened again.
        int count = dropdown.Options.Count;
        var size = new Vector2(own.Width, own.Height * count);
        float screenHeight = UiScreen.Height / canvas.ScaleFactor;
        // Opens below if the list fits there or would not fit above either. With Y 900, Bottom
        // 940, five rows of 40 and a height of 1080, 1140 is too low, so top is 700.
        float top = own.Bottom + size.Y <= screenHeight || own.Y < size.Y ? own.Bottom : own.Y - size.Y;
        var panel = new SceneObject("Options", root)
        {
            Rect = new Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, OffsetMin = new(own.X, top), OffsetMax = new(own.X + size.X, top + size.Y) },
        };
        panel.AddComponent<Image>().Color = dropdown.ListColor;
        float fontSize = dropdown.CaptionLabel?.FontSize ?? Math.Max(12, own.Height * 0.5f);
        for (int i = 0; i < count; i++)
        {
            var item = new SceneObject($"Item {i}", panel)
            {
                Rect = new Placement { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), OffsetMin = new(0, i * own.Height), OffsetMax = new(0, (i + 1) * own.Height) },
            };
            item.AddComponent<Image>().Color = i == dropdown.Value ? dropdown.SelectedColor : dropdown.ListColor;
            item.AddComponent<DropdownItem>().Setup(dropdown, i);
            var text = new SceneObject("Label", item) { Rect = Placement.Stretch() };
            text.Rect.OffsetMin = new(16, 0);
            var label = text.AddComponent<Label>();
            label.Text = dropdown.Options[i];
            label.RichText = false;
            label.Wrap = false;
            label.FontSize = fontSize;
            label.Color = dropdown.OptionTextColor;
            label.Alignment = TextAlignment.Left;
            // Leaves the row's own image as the click's hit.
            label.RaycastTarget = false;
        }

        return root;
    }

    public void OnPointerClick(PointerClick e) => Source?.Hide();

    protected internal override void OnFrame()
    {
        // The list lives only while its dropdown is alive and shown.
        if (Source is not { IsAlive: true } d || !d.Owner.ActiveInHierarchy)
            EngineObject.Destroy(Owner.Root);
    }
}
