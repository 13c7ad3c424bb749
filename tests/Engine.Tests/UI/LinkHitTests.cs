using System.Numerics;
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class LinkHitTests
{
    // The store dialog's help text: two coloured links, Chinese words between them.
    private const string HelpText =
        "遇到问题啦？点击前往<color=#AF4233><link=https://example.test/download>官网下载</link></color>或<color=#AF4233><link=https://example.test/service>联系客服</link></color>";

    [Fact]
    public void Parse_splits_nested_colour_and_link_runs()
    {
        var runs = RichText.Parse("a<link=x><color=#FFAA00>官网</color>b</link>c");
        Assert.Equal(
            new[]
            {
                new TextRun("a", null, null),
                new TextRun("官网", new Color(0xFF, 0xAA, 0x00), "x"),
                new TextRun("b", null, "x"),
                new TextRun("c", null, null),
            },
            runs);
    }

    [Theory]
    [InlineData("<b>x</b>", "<b>x</b>")]
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<link=\"q\">x</link>", "x")]
    [InlineData("<color=#112233>open", "open")]
    public void Unknown_or_broken_tags_stay_as_text(string markup, string shown) =>
        Assert.Equal(shown, RichText.StripTags(markup));

    [Fact]
    public void A_click_on_each_link_word_yields_its_id_and_a_click_beside_them_none()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        // 40 px CJK glyphs on one line from x = 100: 10 characters before the first link.
        var label = Ui.Label(canvas, "Text", HelpText, 100, 200, 1600, 60);
        float y = 200 + 20;
        float firstLink = 100 + 10 * 40;
        Assert.Equal("https://example.test/download", label.FindLinkAt(new Vector2(firstLink + 5, y)));
        Assert.Equal("https://example.test/download", label.FindLinkAt(new Vector2(firstLink + 4 * 40 - 1, y)));
        Assert.Null(label.FindLinkAt(new Vector2(firstLink + 4 * 40 + 20, y))); // 或
        float secondLink = firstLink + 5 * 40;
        Assert.Equal("https://example.test/service", label.FindLinkAt(new Vector2(secondLink + 70, y)));
        Assert.Null(label.FindLinkAt(new Vector2(secondLink + 4 * 40 + 10, y))); // after the text
        Assert.Null(label.FindLinkAt(new Vector2(firstLink + 5, y + 80))); // below the line
        Assert.Null(label.FindLinkAt(new Vector2(120, y))); // plain words
    }

    [Fact]
    public void A_dialog_receiving_clicks_on_its_text_finds_the_link_under_the_pointer()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var dialog = Ui.At(canvas, "Dialog", 0, 0, 1000, 400);
        dialog.AddComponent<Image>();
        var opener = dialog.AddComponent<LinkOpener>();
        // 40 px glyphs from x = 0: "去" 0-40, 官网 40-120, "或" 120-160, 客服 160-240.
        opener.Text = Ui.Label(dialog, "Text", "去<link=download><color=#FFAA00>官网</color></link>或<link=service>客服</link>。", 0, 0, 1000, 60);

        foreach (var x in new[] { 60f, 140f, 200f, 260f, 500f })
            InputState.Click(new Vector2(x, 30));
        e.Frame();
        Assert.Equal(["download", null, "service", null, null], opener.Found);
    }

    private sealed class LinkOpener : Component, IPointerClickReceiver
    {
        public Label? Text;

        public List<string?> Found { get; } = new();

        public void OnPointerClick(PointerClick e) => Found.Add(Text!.FindLinkAt(e.Position));
    }

    [Fact]
    public void Links_follow_wrapping_centring_and_window_scale()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        UiScreen.Size = new Vector2(960, 540); // half size: everything scales by 0.5
        // 6 wide glyphs of 40 reference px in a 200 px wide box: 5 on the first line, the link wraps to line 2.
        var label = Ui.Label(canvas, "Text", "一二三四五<link=L>六</link>", 0, 0, 200, 200);
        label.Alignment = TextAlignment.Top;
        var layout = label.Layout();
        Assert.Equal(2, layout.LineCount);
        // Line 2 (y 24..48 at half scale) holds one 20 px glyph centred in 100 px: x 40..60.
        Assert.Equal("L", label.FindLinkAt(new Vector2(50, 30)));
        Assert.Null(label.FindLinkAt(new Vector2(30, 30)));
        Assert.Null(label.FindLinkAt(new Vector2(50, 10)));
    }
}
