using Engine.Core;
using Engine.UI;
using Game.Scripts.Main;

namespace Launcher.Tests.Main;

public class PrivacyTipsTests
{
    private const string Numerals = "壹贰叁肆伍陆柒捌玖拾";

    private static LauncherFixture ConsentScreen()
    {
        var f = new LauncherFixture();
        f.LoadScene();
        f.ConfirmPanel();
        f.Engine.Frame();
        Assert.True(f.IsShown("Canvas/PrivacyTips"));
        return f;
    }

    private static List<SceneObject> Gates(LauncherFixture f) =>
        f.At("Canvas")!.Children.Where(c => c.IsAlive && !c.IsDestroyRequested && c.GetComponent<ThirdVerify>() != null).ToList();

    private static void Pass(SceneObject gate)
    {
        string question = gate.FindChild("Panel/questionNameText")!.GetComponent<Label>()!.Text;
        foreach (char ch in question)
            gate.FindChild($"Panel/root/Num{Numerals.IndexOf(ch)}")!.GetComponent<Button>()!.OnClick.Invoke();
        gate.FindChild("Panel/confirmButton")!.GetComponent<Button>()!.OnClick.Invoke();
    }

    [Fact]
    public void A_policy_page_opens_only_behind_a_passed_gate_and_the_screen_keeps_waiting()
    {
        using var f = ConsentScreen();
        f.Click("Canvas/PrivacyTips/Panel/btn_privacy");
        var gate = Assert.Single(Gates(f));
        Assert.Same(f.At("Canvas/PrivacyTips")!.Parent, gate.Parent);
        gate.FindChild("Panel/cancelButton")!.GetComponent<Button>()!.OnClick.Invoke();
        f.Engine.Frame();
        Assert.Empty(Gates(f));
        Assert.Empty(f.Engine.Browser.Opened);

        f.Click("Canvas/PrivacyTips/Panel/btn_privacy");
        Pass(Assert.Single(Gates(f)));
        f.Engine.Frame();
        Assert.Equal([f.Server.WebBase + "/privacy-policy/"], f.Engine.Browser.Opened);
        Assert.True(f.IsShown("Canvas/PrivacyTips"));
        Assert.False(Prefs.HasKey("TalmerixPricacy"));
    }

    [Fact]
    public void Two_taps_make_two_gates_and_passing_both_opens_the_page_twice()
    {
        using var f = ConsentScreen();
        f.Click("Canvas/PrivacyTips/Panel/btn_childprivacy");
        f.Click("Canvas/PrivacyTips/Panel/btn_childprivacy");
        var gates = Gates(f);
        Assert.Equal(2, gates.Count);
        gates.ForEach(Pass);
        Assert.Equal(Enumerable.Repeat(f.Server.WebBase + "/privacy-policy/child/", 2), f.Engine.Browser.Opened);
    }

    [Fact]
    public void The_second_panel_shows_and_hides_and_quit_stores_nothing()
    {
        using var f = ConsentScreen();
        Assert.False(f.IsShown("Canvas/PrivacyTips/senconTips"));
        f.Click("Canvas/PrivacyTips/Panel/btn_left");
        Assert.True(f.IsShown("Canvas/PrivacyTips/senconTips"));
        f.Click("Canvas/PrivacyTips/senconTips/Panel/btn_Back");
        Assert.False(f.IsShown("Canvas/PrivacyTips/senconTips"));
        Assert.True(f.IsShown("Canvas/PrivacyTips"));

        f.Click("Canvas/PrivacyTips/Panel/btn_left");
        f.Click("Canvas/PrivacyTips/senconTips/Panel/btn_quit");
        Assert.True(f.Engine.Host.World.QuitRequested);
        Assert.False(Prefs.HasKey("TalmerixPricacy"));
    }
}
