using Engine.Core;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main;

public class TestPanelTests : IDisposable
{
    private readonly TestEngine _e = new();
    public void Dispose() => _e.Dispose();

    private static string Key(string suffix) => "Talmerix" + suffix;

    private EnvironmentPanel Start()
    {
        var panel = new EnvironmentPanel();
        panel.Show();
        _e.Frame();
        return panel;
    }

    [Fact]
    public void A_first_start_shows_option_0_everywhere_and_confirm_writes_the_built_in_defaults()
    {
        var (api, ws) = (AppData.ApiUrls, AppData.WsUrls);
        var p = Start();
        Assert.All(EnvironmentPanel.Pairs, pair => Assert.Equal(0, p.Drop(pair).Value));
        Assert.Equal(
            new[] { "http://127.0.0.1:18080", "ws://127.0.0.1:18080/ws", "http://127.0.0.1:18090", "development", "development" },
            EnvironmentPanel.Pairs.Select(pair => p.Input(pair).Text));

        p.Confirm();
        Assert.Equal(1, p.Launches);
        foreach (var suffix in new[] { "-index-api", "-index-ws", "-index-res", "-index-version-res", "-index-version-video" })
            Assert.Equal(0, Prefs.GetInt(Key(suffix), -1));
        foreach (var suffix in new[] { "-custom-api", "-custom-ws", "-custom-res", "-custom-version-res", "-custom-version-video" })
            Assert.False(Prefs.HasKey(Key(suffix)));
        Assert.NotSame(api, AppData.ApiUrls);
        Assert.NotSame(ws, AppData.WsUrls);
        Assert.Equal(api, AppData.ApiUrls);
        Assert.Equal(ws, AppData.WsUrls);
        Assert.Equal(("http://127.0.0.1:18090", "development", "development"), (AppData.ResUrl, AppData.ResVersion, AppData.VideoVersion));
        _e.Frame();
        Assert.False(EngineObject.Exists(p.Object));
    }

    [Theory]
    [InlineData("x,y", new[] { "x", "y" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData(" a , b", new[] { " a ", " b" })]
    [InlineData("", new[] { "" })]
    public void A_custom_api_list_is_split_at_commas_stored_and_restored(string typed, string[] expected)
    {
        var p = Start();
        p.Drop("API").Value = 2;
        p.Input("API").Text = typed;
        p.Confirm();
        Assert.Equal(expected, AppData.ApiUrls);
        Assert.Equal(2, Prefs.GetInt(Key("-index-api")));
        Assert.Equal(typed, Prefs.GetString(Key("-custom-api"), "absent"));

        var next = Start();
        Assert.Equal(2, next.Drop("API").Value);
        Assert.Equal(typed, next.Input("API").Text);
    }

    [Fact]
    public void Text_typed_at_a_fixed_option_reaches_this_run_only()
    {
        var p = Start();
        p.Input("Res").Text = "http://typed.example";
        p.Confirm();
        Assert.Equal("http://typed.example", AppData.ResUrl);
        Assert.Equal(0, Prefs.GetInt(Key("-index-res"), -1));
        Assert.False(Prefs.HasKey(Key("-custom-res")));
        Assert.Equal("http://127.0.0.1:18090", Start().Input("Res").Text);
    }

    [Fact]
    public void Switching_back_to_the_custom_entry_shows_the_restored_custom_text_not_the_typed_one()
    {
        Prefs.SetInt(Key("-index-ws"), 2);
        Prefs.SetString(Key("-custom-ws"), "ws://kept/ws");
        var p = Start();
        Assert.Equal("ws://kept/ws", p.Input("WS").Text);
        p.Input("WS").Text = "ws://typed/ws";
        p.Drop("WS").Value = 1;
        Assert.Equal("ws://127.0.0.1:18081/ws", p.Input("WS").Text);
        p.Drop("WS").Value = 2;
        Assert.Equal("ws://kept/ws", p.Input("WS").Text);
    }

    [Fact]
    public void A_custom_version_left_empty_is_stored_and_written_empty()
    {
        Prefs.SetString(Key("-custom-version-video"), "v9");
        var p = Start();
        p.Drop("VideoVersion").Value = 1;
        Assert.Equal("v9", p.Input("VideoVersion").Text);
        p.Input("VideoVersion").Text = "";
        p.Confirm();
        Assert.Equal("", AppData.VideoVersion);
        Assert.Equal("", Prefs.GetString(Key("-custom-version-video"), "absent"));
        Assert.Equal(1, Prefs.GetInt(Key("-index-version-video")));
    }

    [Fact]
    public void A_stored_index_outside_the_options_shows_the_custom_text()
    {
        Prefs.SetInt(Key("-index-api"), 7);
        Prefs.SetString(Key("-custom-api"), "http://custom-api");
        Prefs.SetInt(Key("-index-res"), -1);
        Prefs.SetString(Key("-custom-res"), "http://custom-res");
        Prefs.SetInt(Key("-index-version-res"), 4);
        Prefs.SetString(Key("-custom-version-res"), "r4");
        var p = Start();
        Assert.Equal(("http://custom-api", "http://custom-res", "r4"), (p.Input("API").Text, p.Input("Res").Text, p.Input("ResVersion").Text));
    }

    [Fact]
    public void Restoring_runs_each_handler_once_and_a_user_change_runs_it_once()
    {
        var p = new EnvironmentPanel();
        var changes = EnvironmentPanel.Pairs.ToDictionary(pair => pair, _ => 0);
        foreach (var pair in EnvironmentPanel.Pairs)
            p.Input(pair).OnValueChanged.AddListener(_ => changes[pair]++);
        Prefs.SetInt(Key("-index-api"), 1);
        p.Show();
        _e.Frame();
        Assert.All(EnvironmentPanel.Pairs, pair => Assert.Equal(1, changes[pair]));
        Assert.All(EnvironmentPanel.Pairs, pair => Assert.Equal(1, p.Drop(pair).OnValueChanged.ListenerCount));
        p.Drop("API").Value = 0;
        Assert.Equal(2, changes["API"]);
        Assert.Equal("http://127.0.0.1:18080", p.Input("API").Text);
    }
}
