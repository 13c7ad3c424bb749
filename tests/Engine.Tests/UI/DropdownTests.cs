/*
 * Drives a Dropdown through its Value property and through simulated clicks, on a canvas whose
 * window is 1920x1080. Make builds a 400x60 dropdown with three options; opening it creates a
 * separate "Dropdown List" object holding a backdrop and one 60-pixel row per option. The tests
 * follow that list from opening to its removal, and check which object receives a click while it
 * is open and when OnValueChanged fires.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class DropdownTests
{
    private static Dropdown Make(SceneObject canvas, float x = 100, float y = 100)
    {
        var obj = Ui.At(canvas, "Drop", x, y, 400, 60);
        obj.AddComponent<Image>();
        var drop = obj.AddComponent<Dropdown>();
        drop.Options = ["dev", "staging", "custom"];
        drop.CaptionLabel = Ui.Label(obj, "Caption", "", 0, 0, 400, 60);
        return drop;
    }

    /// <summary>
    /// Works only for an object placed on a canvas: GetScreenRect gives null for a loose one, and
    /// reading Value would then throw.
    /// </summary>
    private static Vector2 CentreOf(SceneObject o) => UiLayout.GetScreenRect(o)!.Value.Center;

    [Fact]
    public void Setting_the_index_before_listeners_are_added_reaches_none_of_them()
    {
        using var e = new TestEngine();
        var drop = Make(Ui.Canvas());
        // The event is not replayed to listeners added later, but the caption already follows the
        // new index.
        drop.Value = 2;
        var heard = new List<int>();
        drop.OnValueChanged.AddListener(heard.Add);
        Assert.Empty(heard);
        Assert.Equal("custom", drop.CaptionLabel!.Text);

        drop.Value = 2; // no change, no event
        drop.Value = 1;
        drop.SetValueWithoutNotify(0);
        drop.Value = 7; // kept within the options
        // The values heard are 1 and then 2: the silent change to 0 is missing, and 7 was cut to
        // the last index, 2, before the event was raised.
        Assert.Equal([1, 2], heard);
        Assert.Equal(2, drop.Value);
    }

    [Fact]
    public void A_click_opens_the_options_over_everything_and_a_click_on_one_chooses_it()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var drop = Make(canvas);
        // A later canvas of a higher order would normally draw over the dropdown's area below it.
        var other = Ui.Canvas("Other", sortOrder: 10);
        var cover = Ui.Button(other, "Cover", 0, 160, 1920, 400);
        int coverClicks = 0;
        cover.OnClick.AddListener(() => coverClicks++);
        var heard = new List<int>();
        drop.OnValueChanged.AddListener(heard.Add);

        // The dropdown spans y 100 to 160, so its rows start at 160 and Item 2 covers 280 to 340.
        // Its centre, (300, 310), also lies on the Cover button, which must not get the click.
        EventSystem.Click(CentreOf(drop.Owner));
        Assert.True(drop.IsExpanded);
        var item = drop.ListObject!.FindChild("Options/Item 2")!;
        Assert.Equal("custom", item.GetComponentInChildren<Label>()!.Text);
        EventSystem.Click(CentreOf(item));

        Assert.False(drop.IsExpanded);
        Assert.Equal([2], heard);
        Assert.Equal("custom", drop.CaptionLabel!.Text);
        Assert.Equal(0, coverClicks);
        // IsExpanded turns false during the click, while the list object is looked for only after
        // a frame has run.
        e.Frame();
        Assert.Null(SceneObject.Find("Dropdown List"));
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_and_changes_nothing()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var drop = Make(canvas);
        var button = Ui.Button(canvas, "Elsewhere", 1500, 900, 200, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        int changes = 0;
        drop.OnValueChanged.AddListener(_ => changes++);

        EventSystem.Click(CentreOf(drop.Owner));
        // This is the centre of the Elsewhere button, so a click that passed through the backdrop
        // would be counted.
        EventSystem.Click(new Vector2(1600, 950));
        Assert.False(drop.IsExpanded);
        Assert.Equal(0, clicks); // the list's backdrop took it
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_list_opens_above_a_dropdown_near_the_bottom_and_closes_when_the_dropdown_hides()
    {
        using var e = new TestEngine();
        var drop = Make(Ui.Canvas(), y: 1000);
        drop.Show();
        var options = UiLayout.GetScreenRect(drop.ListObject!.FindChild("Options")!)!.Value;
        // Three rows of 60 need 180 pixels. Below the dropdown they would run from 1060 to 1240,
        // past the window's 1080, so they go above it: 1000 - 180 = 820.
        Assert.Equal(new ScreenRect(100, 820, 400, 180), options);

        drop.Owner.SetActive(false);
        e.Frame();
        e.Frame();
        Assert.Null(SceneObject.Find("Dropdown List"));
    }
}
