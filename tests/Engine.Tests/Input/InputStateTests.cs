using System.Numerics;
using Engine.Input;
using TestSupport;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Queued_input_shows_in_the_next_frame_only()
    {
        using var e = new TestEngine();
        var typed = new List<string>();
        var clicks = new List<Vector2>();
        Action<string> onText = typed.Add;
        Action<Vector2> onClick = clicks.Add;
        InputState.TextTyped += onText;
        InputState.PointerClicked += onClick;
        try
        {
            InputState.PressKey(Key.Escape);
            InputState.TypeText("ab");
            InputState.Click(new Vector2(3, 4));
            Assert.False(InputState.GetKeyDown(Key.Escape));
            e.Frame();
            Assert.True(InputState.GetKeyDown(Key.Escape));
            Assert.Equal(["ab"], typed);
            Assert.Equal([new Vector2(3, 4)], clicks);
            Assert.Equal(new Vector2(3, 4), InputState.PointerPosition);
            e.Frame();
            Assert.False(InputState.GetKeyDown(Key.Escape));
            Assert.Single(typed);
        }
        finally
        {
            InputState.TextTyped -= onText;
            InputState.PointerClicked -= onClick;
        }
    }

    [Fact]
    public void A_new_engine_starts_without_the_last_one_s_queued_or_held_input()
    {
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
