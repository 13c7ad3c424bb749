/*
 * Runs automation scripts against a button, a label, an input field and a dropdown built in code,
 * with no separate process. The constructor registers the UI steps and lays out the widgets; each
 * test may then add an overlay before RunScript plays its script frame by frame until the world is
 * asked to quit. Results are read from the world's exit code and from the widgets themselves.
 * xUnit creates a new instance for each test, so the click count and widget values start afresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Talmerix.Player;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The UI steps of the automation script, run in-process against a small UI on the manual clock.</summary>
public sealed class UiAutomationStepsTests : IDisposable
{
    private readonly TestEngine _e = new();
    private readonly SceneObject _canvas;
    private readonly Label _status;
    private readonly InputField _field;
    private readonly Dropdown _drop;
    private int _clicks;

    public UiAutomationStepsTests()
    {
        UiAutomationSteps.Register();
        UiScreen.Size = new Vector2(1920, 1080);
        _canvas = new SceneObject("Canvas") { Rect = Placement.Stretch() };
        _canvas.AddComponent<Canvas>();

        var button = At(_canvas, "Button", 100, 100, 300, 80);
        button.AddComponent<Image>();
        // The listener reads _status only when a click arrives, so it may be added before the
        // label is assigned on the next line. The running count in the text tells one click from
        // two.
        button.AddComponent<Button>().OnClick.AddListener(() => _status!.Text = $"clicked {++_clicks}");
        _status = At(_canvas, "Status", 100, 300, 600, 60).AddComponent<Label>();

        var fieldObj = At(_canvas, "Field", 100, 400, 600, 60);
        fieldObj.AddComponent<Image>();
        _field = fieldObj.AddComponent<InputField>();
        _field.TextLabel = At(fieldObj, "Text", 0, 0, 600, 60).AddComponent<Label>();
        // A known starting text, by which the covered-widget test can tell that nothing was typed.
        _field.Text = "old";

        var dropObj = At(_canvas, "Drop", 100, 500, 400, 60);
        dropObj.AddComponent<Image>();
        _drop = dropObj.AddComponent<Dropdown>();
        _drop.Options = ["zero", "one", "two"];
        _drop.CaptionLabel = At(dropObj, "Caption", 0, 0, 400, 60).AddComponent<Label>();
        _drop.RefreshCaption();
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Both anchors sit at zero, so the offsets alone fix position and size: the button's 100, 100,
    /// 300, 80 becomes the corners (100, 100) and (400, 180).
    /// </summary>
    private static SceneObject At(SceneObject parent, string name, float x, float y, float w, float h) =>
        new(name, parent)
        {
            Rect = new Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, OffsetMin = new(x, y), OffsetMax = new(x + w, y + h) },
        };

    /// <summary>
    /// The script is ticked once per frame of 0.05 seconds, and the loop ends on a quit request, so
    /// a script that succeeds needs its closing quit line.
    /// </summary>
    private void RunScript(string text)
    {
        string path = Path.Combine(_e.DataDir, "script.txt");
        File.WriteAllText(path, text);
        var script = new AutomationScript(_e.Host, path);
        _e.Host.World.AddFrameHook(script.Tick);
        _e.RunUntil(() => _e.Host.World.QuitRequested, timeoutSeconds: 30, frameSeconds: 0.05);
    }

    [Fact]
    public void Click_type_select_and_expect_act_as_a_person_would()
    {
        // Counts change events, since the final value alone would not show a selection raised
        // twice.
        int changes = 0;
        _drop.OnValueChanged.AddListener(_ => changes++);
        RunScript("""
            click Canvas/Button
            expect Canvas/Status "clicked 1"
            type Canvas/Field "x,y 值"
            expect Canvas/Field "x,y 值"
            select Canvas/Drop 2
            expect Canvas/Drop two
            quit
            """);

        Assert.Equal(0, _e.Host.World.ExitCode);
        Assert.Equal(1, _clicks);
        Assert.Equal("x,y 值", _field.Text);
        Assert.Equal(2, _drop.Value);
        Assert.Equal(1, changes);
        Assert.False(_drop.IsExpanded);
    }

    [Fact]
    public void An_overlay_over_the_button_takes_the_scripted_click()
    {
        // As large as the 1920 by 1080 screen set in the constructor, so it covers every widget.
        var overlay = At(_canvas, "Overlay", 0, 0, 1920, 1080);
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 100);
        RunScript("""
            click Canvas/Button
            expect Canvas/Status clicked 0.5
            quit
            """);

        Assert.Equal(AutomationScript.FailureExitCode, _e.Host.World.ExitCode);
        Assert.Equal(0, _clicks);
    }

    [Theory]
    [InlineData("type Canvas/Field hello", "did not focus its input field")]
    [InlineData("select Canvas/Drop 1", "did not open its options")]
    public void Typing_and_choosing_fail_when_something_covers_the_widget(string step, string why)
    {
        var overlay = At(_canvas, "Overlay", 0, 0, 1920, 1080);
        overlay.AddComponent<Image>();
        var output = new StringWriter();
        var old = Console.Out;
        // The exit code does not say which step failed or why, so the printed reason is captured.
        // Console output is shared by the whole process, hence the restore in finally, even when
        // the script run throws.
        Console.SetOut(output);
        try
        {
            RunScript(step + "\nquit\n");
        }
        finally
        {
            Console.SetOut(old);
        }

        Assert.Equal(AutomationScript.FailureExitCode, _e.Host.World.ExitCode);
        Assert.Contains(why, output.ToString());
        // Both widgets are checked in both cases and must still hold their starting values.
        Assert.Equal("old", _field.Text);
        Assert.Equal(0, _drop.Value);
    }
}
