using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Interop;
using Engine.Json;
using Engine.Net;
using Engine.Threading;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>
/// The store-update dialog: a help text with links to the official download page and to customer service, a store
/// button that opens the app store of the device's maker (from the store map on the resource host), and a cancel
/// button that quits. Main thread.
/// </summary>
public class UIPackageVersionTips : Engine.Core.Component, IPointerClickReceiver
{
    private Label? text = null;
    private string updateUrl = AppData.ResUrl + "/Quorrin/BrandStore.txt";
    private Dictionary<string, string> androidStoreMap = new();
    private readonly ScaledDelays _delays = new();

    /// <summary>The official download page; the store jump falls back to it when the map names no store.</summary>
    private static string DefaultUrl => HostSettings.OfficialDownloadPage;

    /// <summary>For the store button: opens the app store of the device's maker.</summary>
    public void JumpToStore() => JumpAndroid();

    /// <summary>For the cancel button: quits the application.</summary>
    public void Cancel() => App.Quit();

    /// <summary>Opens the link of the help text under the pointer, if any.</summary>
    public void OnPointerClick(PointerClick e)
    {
        if (text == null)
            return;
        string? link = text.FindLinkAt(e.Position);
        if (link == null)
            return;
        App.OpenUrl(link);
    }

    protected override void OnCreate()
    {
        if (text != null)
        {
            text.Text = "遇到问题啦？点击前往<color=#AF4233><link=" + HostSettings.OfficialDownloadPage + ">官网下载</link></color>或<color=#AF4233><link="
                + HostSettings.CustomerServicePage + ">联系客服</link></color>";
        }
    }

    protected override void OnStart() => LoadStoreMap().Forget();

    protected override void OnFrame() => _delays.Advance(GameTime.DeltaTime);

    /// <summary>True once the load of the store map has ended, whatever its outcome.</summary>
    internal bool StoreMapLoadEnded { get; private set; }

    private async DetachedTask LoadStoreMap()
    {
        try
        {
            string content = await GetWebContent(updateUrl);
            if (!string.IsNullOrEmpty(content))
                androidStoreMap = JsonMapper.FromJson<Dictionary<string, string>>(content) ?? throw new FormatException("The store map is null.");
        }
        catch (Exception)
        {
            Log.Warning("get store url failed");
        }
        finally
        {
            StoreMapLoadEnded = true;
        }
    }

    private async Task<string> GetWebContent(string url)
    {
        using var request = HttpRequest.Get(url);
        _ = request.Send();
        while (!request.IsDone)
            await _delays.Wait(0.02);
        if (request.Result != HttpResult.Success)
            throw new Exception("GetWebContent error, url: " + url);
        return request.ResponseText ?? string.Empty;
    }

    private static string GetAndroidBrand()
    {
        try
        {
            using var build = JavaClassHandle.Bind("android.os.Build");
            return build.ReadStaticField<string>("MANUFACTURER") ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    private void JumpAndroid()
    {
        string brand = GetAndroidBrand();
        Log.Info("Android Brand: " + brand);
        if (!string.IsNullOrEmpty(brand) && androidStoreMap.TryGetValue(brand.ToUpper(CultureInfo.CurrentCulture), out var store))
        {
            App.OpenUrl(store);
            return;
        }

        App.OpenUrl(androidStoreMap.TryGetValue("Default", out var fallback) ? fallback : DefaultUrl);
    }

    private void JumpIOS() => App.OpenUrl(HostSettings.AppStorePage);
}
