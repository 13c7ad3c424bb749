/*
 * Covers how placements become window pixels, how templates fill in widgets, and how colours are
 * parsed. A canvas is laid out in 1920x1080 reference pixels and scaled to UiScreen.Size, so tests
 * that change the size expect scaled rectangles. Size, text measurer, audio output, video factory
 * and clipboard are static and shared by the whole process; a new TestEngine puts them back to
 * known values, which is why a test creates one before touching the UI.
 */
using System.Numerics;
using Engine.Core;
using Engine.Media;
using Engine.Serialization;
using Engine.Services;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1.0f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1920, 540, 1f, 0.5f)] // matches height
    [InlineData(1920, 540, 0f, 1.0f)] // matches width
    public void The_canvas_scale_follows_the_window(float w, float h, float match, float scale)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas().GetComponent<Canvas>()!;
        UiScreen.Size = new Vector2(w, h);
        // At 1920x540 the width ratio is 1 and the height ratio 0.5; match 0 takes the first and
        // match 1 the second. At 960x540 both are 0.5, so match makes no difference.
        canvas.Match = match;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Anchors_and_offsets_place_children_within_their_parent_top_down()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        UiScreen.Size = new Vector2(960, 540); // scale 0.5
        var panel = Ui.At(canvas, "Panel", 200, 100, 800, 400);
        // Bottom strip of the panel, 20 px in from the sides, 50 px high, 10 px above the bottom edge.
        var strip = new SceneObject("Strip", panel)
        {
            Rect = new Placement { AnchorMin = new(0, 1), AnchorMax = new(1, 1), OffsetMin = new(20, -60), OffsetMax = new(-20, -10) },
        };
        var centred = new SceneObject("Centred", panel) { Rect = new Placement() }; // 100x100 round the centre

        Assert.Equal(new ScreenRect(100, 50, 400, 200), UiLayout.GetScreenRect(panel));
        // In reference pixels the left edge is 200 + 20 = 220, the width 800 - 40 = 760, the top
        // 100 + 400 - 60 = 440 and the height 60 - 10 = 50. Half of each gives the values here.
        Assert.Equal(new ScreenRect(110, 220, 380, 25), UiLayout.GetScreenRect(strip));
        // The panel's centre is (600, 300), so the square starts at (550, 250); halved, that is
        // (275, 125) with sides of 50.
        Assert.Equal(new ScreenRect(275, 125, 50, 50), UiLayout.GetScreenRect(centred));
        // An object outside every canvas has no rectangle, so callers must handle null.
        Assert.Null(UiLayout.GetScreenRect(new SceneObject("Loose")));
    }

    [Fact]
    public void Clipping_parents_hide_children_from_clicks_outside_them()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var viewport = Ui.At(canvas, "Viewport", 0, 0, 200, 200);
        viewport.AddComponent<ClipChildren>();
        var button = Ui.Button(viewport, "Long", 0, 0, 1000, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        EventSystem.Click(new Vector2(150, 50));
        // This point is inside the button's 1000-pixel width but outside the 200-pixel viewport,
        // so only the first click counts.
        EventSystem.Click(new Vector2(500, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Templates_set_colours_text_and_widget_references()
    {
        using var e = new TestEngine();
        // Colours are given both as hex text and as a number array, an enum by its name, and the
        // slider's Fill as a $ref to the object named Bar.
        const string json = """
            {
              "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [0, 0], "offsetMax": [0, 0] },
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Tip", "components": [
                  { "type": "Label", "fields": { "Text": "<color=#FFAA00>x</color>", "Color": "#112233", "Alignment": "Center", "FontSize": 28 } } ] },
                { "name": "Bar", "components": [
                  { "type": "Image", "fields": { "Color": [10, 20, 30, 40], "Filled": true, "FillAmount": 0.25 } } ] },
                { "name": "Progress", "components": [ { "type": "Slider", "fields": { "Fill": { "$ref": "Bar" } } } ] }
              ]
            }
            """;
        var root = Template.Parse(json, "test:Panel").Instantiate();
        var label = root.FindChild("Tip")!.GetComponent<Label>()!;
        Assert.Equal(new Color(0x11, 0x22, 0x33), label.Color);
        // The colour from the markup belongs to the run and leaves the label's own colour,
        // asserted above, as it was.
        Assert.Equal(new Color(0xFF, 0xAA, 0x00), label.Runs[0].Color);
        Assert.Equal(TextAlignment.Center, label.Alignment);
        var bar = root.FindChild("Bar")!.GetComponent<Image>()!;
        Assert.Equal(new Color(10, 20, 30, 40), bar.Color);
        // Bar has no rect in the template, so it gets the default 100-pixel width, and a quarter
        // of that is 25.
        Assert.Equal(25, bar.FilledRect!.Value.Width, 3);

        var slider = root.FindChild("Progress")!.GetComponent<Slider>()!;
        // Setting the value moves the right anchor of the referenced bar, so this also proves that
        // the $ref was resolved to that object.
        slider.Value = 0.5f;
        Assert.Equal(0.5f, bar.Owner.Rect.AnchorMax.X);
    }

    [Fact]
    public void A_new_engine_starts_with_the_headless_ui_services()
    {
        // The first engine is disposed before the second is created. The values set inside must
        // not be visible to the second one.
        using (new TestEngine())
        {
            UiScreen.Size = new Vector2(800, 600);
            TextMeasure.Current = new EmTextMeasurer();
            VideoPlayer.DecoderFactory = new ScriptedVideoFactory();
            Engine.Core.Clipboard.Text = "secret";
        }

        using var e = new TestEngine();
        Assert.Equal(new Vector2(1920, 1080), UiScreen.Size);
        Assert.IsType<FixedTextMeasurer>(TextMeasure.Current);
        Assert.IsType<SilentAudioOutput>(AudioOutput.Current);
        Assert.Null(VideoPlayer.DecoderFactory);
        Assert.Equal("", Engine.Core.Clipboard.Text);
    }

    /// <summary>
    /// The leading # is optional. Six digits give an alpha of 255; with eight, the last two are the
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData("#FFAA00", 255, 170, 0, 255)]
    [InlineData("af4233", 0xAF, 0x42, 0x33, 255)]
    [InlineData("#01020304", 1, 2, 3, 4)]
    public void Colours_parse_from_hex(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.Parse(text));

    /// <summary>
    /// Three-digit short forms, digits that are not hex and empty text make TryParse return false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void Bad_colours_are_refused(string text) => Assert.False(Color.TryParse(text, out _));
}
