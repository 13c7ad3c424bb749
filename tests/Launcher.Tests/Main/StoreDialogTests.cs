using System.Numerics;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Interop;
using Engine.Platform;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main;

public sealed class StoreDialogTests : IDisposable
{
    private const string MapPath = "/Quorrin/BrandStore.txt";
    private const string StoreA = "https://store.example.test/xiaomi";
    private const string StoreB = "https://store.example.test/default";

    private readonly TempFolder _folder = new("store-host-");
    private readonly DevHostServer _host;
    private TestEngine? _e;

    public StoreDialogTests()
    {
        Directory.CreateDirectory(_folder.Combine("Quorrin"));
        _host = DevHostServer.Start(new DevHostOptions { ResourceRoot = _folder.FullPath });
    }

    public void Dispose()
    {
        _e?.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    private TestEngine Engine => _e!;

    private void Map(string text) => File.WriteAllText(_folder.Combine("Quorrin", "BrandStore.txt"), text);

    /// <summary>Opens the dialog on a device of that maker and waits until the load of the store map has ended.</summary>
    private UIPackageVersionTips Open(string manufacturer = "xiaomi")
    {
        _e = new TestEngine(new DeviceProfile { Manufacturer = manufacturer }, new Dictionary<string, string>(_host.HostSettings));
        AppData.ResUrl = _host.ResourceBase;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var tips = BuiltinResources.Load<Template>("HotUpdate/UIPackageVersionTips")!.Instantiate(canvas).GetComponent<UIPackageVersionTips>()!;
        Engine.RunUntil(() => tips.StoreMapLoadEnded);
        return tips;
    }

    private string Jump(UIPackageVersionTips tips)
    {
        int before = Engine.Browser.Opened.Count;
        tips.JumpToStore();
        return Assert.Single(Engine.Browser.Opened.Skip(before));
    }

    [Theory]
    [InlineData("xiaomi", StoreA)]
    [InlineData("Xiaomi", StoreA)]
    [InlineData("samsung", StoreB)]
    public void The_store_button_opens_the_store_of_the_upper_cased_maker_or_the_default(string maker, string expected)
    {
        Map($$"""{"XIAOMI":"{{StoreA}}","Default":"{{StoreB}}"}""");
        var tips = Open(maker);
        Assert.Equal(expected, Jump(tips));
        Assert.Contains("Android Brand: " + maker, Engine.Messages);
        Assert.DoesNotContain(Engine.Entries, x => x.Kind != LogKind.Log);
    }

    [Fact]
    public void A_maker_that_cannot_be_read_goes_to_the_default_store()
    {
        Map($$"""{"XIAOMI":"{{StoreA}}","Default":"{{StoreB}}"}""");
        var tips = Open();
        JavaClassRegistry.Unregister("android.os.Build");
        Assert.Equal(StoreB, Jump(tips));
        Assert.Contains("Android Brand: ", Engine.Messages);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("""["XIAOMI","x"]""", true)]
    [InlineData("""{"XIAOMI":3}""", true)]
    [InlineData("null", true)]
    [InlineData("""{"XIAOMI":null,"Default":"https://store.example.test/default"}""", true)]
    [InlineData("""{"Default":null}""", true)]
    public void A_store_map_that_is_empty_or_not_an_object_of_strings_leaves_the_map_empty(string text, bool warned)
    {
        Map(text);
        var tips = Open();
        Assert.Equal(warned ? ["get store url failed"] : [], Engine.Entries.Where(x => x.Kind == LogKind.Warning).Select(x => x.Message));
        // With no map the jump falls back to the official download page.
        Assert.Equal(HostSettings.OfficialDownloadPage, Jump(tips));
    }

    [Fact]
    public void An_error_status_for_the_store_map_is_a_warning_with_no_retry()
    {
        Map($$"""{"Default":"{{StoreB}}"}""");
        _host.Faults.Add(FaultRule.Status(MapPath, 500));
        var tips = Open();
        Engine.Frames(120);
        Assert.Equal(["get store url failed"], Engine.Entries.Where(x => x.Kind == LogKind.Warning).Select(x => x.Message));
        Assert.Single(_host.Journal.ForPath(MapPath));
        Assert.Equal(HostSettings.OfficialDownloadPage, Jump(tips));
    }

    [Fact]
    public void The_help_text_links_open_their_pages_and_a_click_beside_them_opens_nothing()
    {
        Map("");
        Open();
        var label = SceneObject.Find("text")!.GetComponent<Label>()!;
        Assert.Equal("遇到问题啦？点击前往官网下载或联系客服", label.PlainText);
        var spans = label.Layout().Spans;
        Vector2 Of(string id) => spans.First(s => s.LinkId == id).Box.Center;

        EventSystem.Click(Of(HostSettings.OfficialDownloadPage));
        EventSystem.Click(Of(HostSettings.CustomerServicePage));
        var plain = spans.First(s => s.LinkId == null).Box;
        EventSystem.Click(new Vector2(plain.X + 2, plain.Center.Y));
        Assert.Equal([HostSettings.OfficialDownloadPage, HostSettings.CustomerServicePage], Engine.Browser.Opened);
    }

    [Fact]
    public void The_cancel_button_quits_and_the_store_button_jumps()
    {
        Map($$"""{"Default":"{{StoreB}}"}""");
        Open("huawei");
        EventSystem.Click(UiLayout.GetScreenRect(SceneObject.Find("btn_store")!)!.Value.Center);
        Assert.Equal([StoreB], Engine.Browser.Opened);
        Assert.False(Engine.Host.World.QuitRequested);
        EventSystem.Click(UiLayout.GetScreenRect(SceneObject.Find("btn_cancel")!)!.Value.Center);
        Assert.True(Engine.Host.World.QuitRequested);
    }
}
