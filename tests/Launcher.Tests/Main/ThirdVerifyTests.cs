using Engine.Core;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main;

public class ThirdVerifyTests : IDisposable
{
    private const string Numerals = "壹贰叁肆伍陆柒捌玖拾";

    private readonly TestEngine _e = new();
    private readonly SceneObject _gate;
    private int _successes;

    public ThirdVerifyTests()
    {
        _gate = BuiltinResources.Load<Template>("Prefab/ThirdVerify")!.Instantiate();
        _gate.GetComponent<ThirdVerify>()!.OnSuccess += () => _successes++;
    }

    public void Dispose() => _e.Dispose();

    private string Question => QuestionOf(_gate);

    private int[] Answer => Question.Select(ch => Numerals.IndexOf(ch)).ToArray();

    private SceneObject Marker(int id) => _gate.FindChild($"Panel/root/Num{id}/Marker")!;

    private string? MarkerNumber(int id) => Marker(id).ActiveSelf ? Marker(id).FindChild("Order")!.GetComponent<Label>()!.Text : null;

    private void Tap(int id) => Press(_gate, $"root/Num{id}");

    private void Confirm() => Press(_gate, "confirmButton");

    private static string QuestionOf(SceneObject gate) => gate.FindChild("Panel/questionNameText")!.GetComponent<Label>()!.Text;

    private static void Press(SceneObject gate, string button) => gate.FindChild("Panel/" + button)!.GetComponent<Button>()!.OnClick.Invoke();

    private int[] Others(int count) => Enumerable.Range(0, 10).Except(Answer).Take(count).ToArray();

    [Fact]
    public void Each_number_button_shows_the_number_its_numeral_writes()
    {
        for (int v = 0; v < 10; v++)
            Assert.Equal((v + 1).ToString(), _gate.FindChild($"Panel/root/Num{v}/Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Questions_are_three_different_numerals()
    {
        for (int i = 0; i < 40; i++)
        {
            var gate = BuiltinResources.Load<Template>("Prefab/ThirdVerify")!.Instantiate();
            string q = QuestionOf(gate);
            Assert.Equal(3, q.Length);
            Assert.Equal(3, q.Distinct().Count());
            Assert.All(q, ch => Assert.Contains(ch, Numerals));
        }
    }

    [Fact]
    public void The_right_buttons_in_question_order_end_the_gate_and_run_the_success_action_once()
    {
        foreach (int id in Answer)
            Tap(id);
        Assert.Equal(new[] { "1", "2", "3" }, Answer.Select(MarkerNumber));
        Confirm();
        Assert.Equal(1, _successes);
        _e.Frame();
        Assert.False(EngineObject.Exists(_gate));
    }

    [Fact]
    public void Confirms_after_a_pass_or_a_cancel_in_the_same_frame_run_nothing_more()
    {
        foreach (int id in Answer)
            Tap(id);
        Confirm();
        Confirm();
        Assert.Equal(1, _successes);

        var other = BuiltinResources.Load<Template>("Prefab/ThirdVerify")!.Instantiate();
        int otherSuccesses = 0;
        other.GetComponent<ThirdVerify>()!.OnSuccess += () => otherSuccesses++;
        foreach (char ch in QuestionOf(other))
            Press(other, $"root/Num{Numerals.IndexOf(ch)}");
        Press(other, "cancelButton");
        Press(other, "confirmButton");
        Assert.Equal(0, otherSuccesses);
    }

    [Fact]
    public void The_right_buttons_in_another_order_clear_the_picks_and_keep_the_question()
    {
        string question = Question;
        foreach (int id in Answer.Reverse())
            Tap(id);
        Confirm();
        _e.Frame();
        Assert.True(EngineObject.Exists(_gate));
        Assert.Equal(0, _successes);
        Assert.Equal(question, Question);
        Assert.All(Enumerable.Range(0, 10), id => Assert.False(Marker(id).ActiveSelf));

        // The reset leaves no pick behind: the right order now passes.
        foreach (int id in Answer)
            Tap(id);
        Confirm();
        Assert.Equal(1, _successes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Confirm_with_fewer_than_three_picks_only_resets(int picks)
    {
        foreach (int id in Answer.Take(picks))
            Tap(id);
        Confirm();
        Assert.Equal(0, _successes);
        Assert.All(Enumerable.Range(0, 10), id => Assert.Null(MarkerNumber(id)));
        Assert.True(_gate.IsAlive && !_gate.IsDestroyRequested);
    }

    [Fact]
    public void A_fourth_pick_is_ignored()
    {
        var picks = Others(4);
        foreach (int id in picks)
            Tap(id);
        Assert.Equal(new[] { "1", "2", "3", null }, picks.Select(MarkerNumber));
    }

    [Fact]
    public void Unpicking_renumbers_the_markers_in_pick_order_without_a_gap()
    {
        var (a, b, c, d) = (Others(4)[0], Others(4)[1], Others(4)[2], Others(4)[3]);
        Tap(a);
        Tap(b);
        Tap(c);
        Tap(b);
        Assert.Equal(new[] { "1", null, "2" }, new[] { a, b, c }.Select(MarkerNumber));
        Tap(d);
        Assert.Equal("3", MarkerNumber(d));
        Tap(a);
        Tap(a);
        Assert.Equal(new[] { "1", "2", "3" }, new[] { c, d, a }.Select(MarkerNumber));
    }

    [Fact]
    public void Cancel_ends_the_gate_without_the_success_action()
    {
        foreach (int id in Answer)
            Tap(id);
        Press(_gate, "cancelButton");
        _e.Frame();
        Assert.False(EngineObject.Exists(_gate));
        Assert.Equal(0, _successes);
    }
}
