/*
 * Tests text editing in InputField, from focus to caret position. Input arrives in three ways:
 * queued in InputState and delivered by the next engine frame, sent at once through EventSystem,
 * or by calling the field's own Focus, Insert and HandleKey. In the first two ways, text and keys
 * go to the field that EventSystem holds as focused, so a click has to come first. Text given to
 * no field is dropped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    private static InputField Make(SceneObject canvas, string name, float y)
    {
        var obj = Ui.At(canvas, name, 100, y, 600, 60);
        // The image gives the raycast a 600x60 area to hit, so a click on an empty field can focus
        // it.
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.TextLabel = Ui.Label(obj, "Text", "", 0, 0, 600, 60);
        return field;
    }

    [Fact]
    public void A_click_focuses_the_field_and_typed_text_pasted_text_and_keys_edit_it()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var field = Make(canvas, "Api", 100);
        field.Text = "ab";

        InputState.TypeText("ignored"); // nothing focused yet
        e.Frame();
        Assert.Equal("ab", field.Text);

        InputState.Click(new Vector2(200, 130));
        // Click and text are queued for the same frame. The click is handled first, so the text
        // finds the field focused and is added after "ab".
        InputState.TypeText("c<d>");
        e.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("abc<d>", field.Text);
        Assert.Equal("abc<d>", field.TextLabel!.PlainText); // typed brackets are not markup

        InputState.PressKey(Key.Home);
        e.Frame();
        Clipboard.Text = "x,y";
        // Held keys keep their state across frames, so Control is set before the frame that
        // handles V and released after it. The paste goes in at the caret, which Home moved to the
        // start.
        InputState.SetHeld(Key.LeftControl, true);
        InputState.PressKey(Key.V);
        e.Frame();
        InputState.SetHeld(Key.LeftControl, false);
        Assert.Equal("x,yabc<d>", field.Text);

        InputState.PressKey(Key.End);
        e.Frame();
        InputState.PressKey(Key.Backspace);
        e.Frame();
        Assert.Equal("x,yabc<d", field.Text);
    }

    [Fact]
    public void Keys_go_only_to_the_focused_field_and_a_click_elsewhere_ends_the_edit()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var first = Make(canvas, "First", 100);
        var second = Make(canvas, "Second", 300);
        var ended = new List<string>();
        first.OnEndEdit.AddListener(ended.Add);

        EventSystem.Click(new Vector2(200, 130));
        EventSystem.DeliverText("1");
        EventSystem.Click(new Vector2(200, 330));
        EventSystem.DeliverText("2");
        Assert.Equal(("1", "2"), (first.Text, second.Text));
        // Ending the edit passes on the text the field had when the click on the second field took
        // its focus, and does so once.
        Assert.Equal(["1"], ended);
        Assert.True(second.IsFocused);

        EventSystem.Click(new Vector2(1800, 1000)); // empty space
        Assert.Null(EventSystem.Focused);
        EventSystem.DeliverText("3");
        Assert.Equal("2", second.Text);
    }

    [Fact]
    public void Backspace_removes_whole_characters_and_the_limit_holds()
    {
        using var e = new TestEngine();
        var field = Make(Ui.Canvas(), "F", 100);
        field.Focus();
        // The emoji takes two chars in a .NET string. One Backspace must remove both, or half a
        // surrogate pair would stay behind.
        field.Insert("a😀");
        field.HandleKey(Key.Backspace);
        Assert.Equal("a", field.Text);

        field.CharacterLimit = 3;
        // One of the three characters is already used. Line break and tab are dropped without
        // counting, b and c fill the limit, and "def" is cut off.
        field.Insert("b\n\tcdef");
        Assert.Equal("abc", field.Text);
        // Moves the caret from the end to before "c", so that Delete has a character to remove.
        field.HandleKey(Key.Left);
        field.HandleKey(Key.Delete);
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void The_caret_sits_after_the_last_glyph_when_focused()
    {
        using var e = new TestEngine();
        var field = Make(Ui.Canvas(), "F", 100);
        field.TextLabel!.FontSize = 40;
        field.Text = "中文";
        field.Focus();
        var caret = field.CaretRect()!.Value;
        // The label starts at x = 100, and each of the two wide glyphs advances by the font size,
        // 40, which puts the caret at 180.
        Assert.Equal(100 + 2 * 40, caret.X);
        Assert.Equal(100, caret.Y);
    }
}
