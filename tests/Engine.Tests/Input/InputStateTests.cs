/*
 * Checks the buffering of input: what is queued now becomes visible at the next BeginFrame and is
 * gone at the one after. The first test drives an InputQueue alone. The others go through the
 * static InputState and a running engine, to check the order in which the UI receives input and
 * that a new engine starts clean.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tests.UI;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Queued_input_is_the_next_frame_s_input_only()
    {
        var input = new InputQueue();
        input.PressKey(Key.Escape);
        input.TypeText("ab");
        // Empty text is dropped, so the frame lists "ab" alone.
        input.TypeText("");
        input.Click(new Vector2(3, 4));
        Assert.False(input.GetKeyDown(Key.Escape));

        var frame = input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.Equal([new Vector2(3, 4)], frame.Clicks);
        Assert.Equal(["ab"], frame.Text);
        Assert.Equal([Key.Escape], frame.Keys);

        var next = input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.Empty(next.Clicks);
        Assert.Empty(next.Text);
        Assert.Empty(next.Keys);
    }

    [Fact]
    public void A_frame_hands_its_clicks_then_text_then_keys_to_the_ui()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var obj = Ui.At(canvas, "Field", 100, 100, 600, 60);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>();
        field.TextLabel = Ui.Label(obj, "Text", "", 0, 0, 600, 60);

        // Queued in the opposite order: the key must still come after the text and the text after the focusing click.
        InputState.PressKey(Key.Backspace);
        InputState.TypeText("ab");
        InputState.Click(new Vector2(200, 130));
        e.Frame();

        Assert.True(field.IsFocused);
        // The click focuses, "ab" is typed and Backspace removes the b. Handling the key before
        // the text would leave "ab", and the text before the click would leave nothing.
        Assert.Equal("a", field.Text);
        Assert.Equal(new Vector2(200, 130), InputState.PointerPosition);
    }

    [Fact]
    public void A_new_engine_starts_without_the_last_one_s_queued_or_held_input()
    {
        // Closed without running a frame, so the key press is still queued when this engine ends.
        using (new TestEngine())
        {
            InputState.PressKey(Key.Escape);
            InputState.SetHeld(Key.LeftControl, true);
        }

        using var e = new TestEngine();
        e.Frame();
        Assert.False(InputState.GetKeyDown(Key.Escape));
        Assert.False(InputState.ControlHeld);
    }
}
