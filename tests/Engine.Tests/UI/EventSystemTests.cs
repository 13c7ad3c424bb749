/*
 * Checks which object gets a pointer click when several lie under the point. EventSystem.Click
 * delivers at once: it picks the topmost graphic that accepts raycasts and then looks for a
 * receiver on that object and its parents, never on a sibling underneath. InputState.Click only
 * queues the click, and the next engine frame delivers it. Listeners count or record the clicks so
 * that the tests can tell who was reached.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void An_overlay_over_a_button_takes_its_click()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, "Button", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.True(EventSystem.Click(new Vector2(200, 140)));
        Assert.Equal(1, clicks);

        var overlay = Ui.At(canvas, "Overlay", 0, 0, 1920, 1080);
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 128);
        // The overlay has no receiver of its own, but its image is the top hit and the button is a
        // sibling, not a parent. The click is therefore lost and the count stays at 1.
        EventSystem.Click(new Vector2(200, 140));
        Assert.Equal(1, clicks);

        overlay.SetActive(false);
        EventSystem.Click(new Vector2(200, 140));
        Assert.Equal(2, clicks);

        overlay.SetActive(true);
        // The image is visible again but no longer a raycast target, so the pointer passes through
        // it to the button.
        overlay.GetComponent<Image>()!.RaycastTarget = false;
        EventSystem.Click(new Vector2(200, 140));
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_click_bubbles_from_a_child_label_to_the_button_and_a_higher_canvas_wins()
    {
        using var e = new TestEngine();
        var low = Ui.Canvas("Low", sortOrder: 0);
        var high = Ui.Canvas("High", sortOrder: 5);
        var top = Ui.Button(high, "Top", 0, 0, 400, 400);
        var under = Ui.Button(low, "Under", 0, 0, 400, 400);
        Ui.Label(under.Owner, "Caption", "OK", 0, 0, 100, 50);
        string? hit = null;
        top.OnClick.AddListener(() => hit = "top");
        under.OnClick.AddListener(() => hit = "under");

        // The higher sort order wins although High was created after Low and both buttons cover
        // the point.
        EventSystem.Click(new Vector2(10, 10));
        Assert.Equal("top", hit);

        high.SetActive(false);
        EventSystem.Click(new Vector2(10, 10)); // on the caption label, a child of the lower button
        Assert.Equal("under", hit);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_click()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var back = Ui.Button(canvas, "Back", 0, 0, 500, 500);
        // Front is a child of Back, so a click that bubbled past the disabled button would be
        // counted by Back.
        var front = Ui.Button(back.Owner, "Front", 0, 0, 100, 100);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        front.Interactable = false;

        EventSystem.Click(new Vector2(50, 50));
        Assert.Equal((0, 0), (backClicks, frontClicks));
    }

    [Fact]
    public void Queued_clicks_reach_receivers_on_the_next_frame()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var receiver = Ui.At(canvas, "Dialog", 0, 0, 300, 300);
        // The probe draws nothing itself; this image gives the raycast something to hit on the
        // same object.
        receiver.AddComponent<Image>();
        var probe = receiver.AddComponent<ClickProbe>();

        InputState.Click(new Vector2(120, 80));
        // Still empty, since queuing a click delivers nothing until the frame runs.
        Assert.Empty(probe.Clicks);
        e.Frame();
        Assert.Equal(new Vector2(120, 80), Assert.Single(probe.Clicks).Position);
    }

    private sealed class ClickProbe : Component, IPointerClickReceiver
    {
        public List<PointerClick> Clicks { get; } = new();

        public void OnPointerClick(PointerClick e) => Clicks.Add(e);
    }
}
