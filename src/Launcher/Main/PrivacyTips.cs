using Engine.Core;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main.NetWork;

namespace Game.Scripts.Main;

/// <summary>
/// The privacy-consent screen. Each policy page opens only behind a parental gate; accept stores the consent, starts
/// the update, hides the screen and sends the consent telemetry.
/// </summary>
public class PrivacyTips : Engine.Core.Component
{
    public Button? btn_privacy;
    public Button? btn_childprivacy;
    public Button? btn_left;
    public Button? btn_right;
    public Engine.Core.SceneObject? senconTips;
    public Button? btn_Back;
    public Button? btn_quit;
    public LoadHotUpdate? loadHotUpdate;

    private readonly string url = HostSettings.CompanyWebsite + "/privacy-policy/";
    private readonly string curl = HostSettings.CompanyWebsite + "/privacy-policy/child/";

    /// <summary>Key of the consent flag in the preference store.</summary>
    internal static string PrivacyKey => App.ProductName + "Pricacy";

    protected override void OnStart()
    {
        btn_left!.OnClick.AddListener(OnSkipGame);
        btn_right!.OnClick.AddListener(OnClick);
        btn_privacy!.OnClick.AddListener(OnClickPrivacy);
        btn_childprivacy!.OnClick.AddListener(OnClickChildPrivacy);
        btn_Back!.OnClick.AddListener(OnBackPrivacy);
        btn_quit!.OnClick.AddListener(OnCloseGame);
    }

    private void OnSkipGame() => senconTips!.SetActive(true);

    private void OnBackPrivacy() => senconTips!.SetActive(false);

    private void OnCloseGame() => App.Quit();

    private void OnClickPrivacy() => OpenGate(url);

    private void OnClickChildPrivacy() => OpenGate(curl);

    private void OpenGate(string page)
    {
        var template = BuiltinResources.Load<Template>("Prefab/ThirdVerify");
        var gate = template!.Instantiate(Owner.Parent).GetComponent<ThirdVerify>();
        gate!.OnSuccess += () => App.OpenUrl(page);
    }

    private void OnClick()
    {
        Prefs.SetInt(PrivacyKey, 1);
        if (Exists(loadHotUpdate))
            loadHotUpdate!.OnStartOnInitUpdate();
        Owner.SetActive(false);
        // Without an update screen there is no telemetry sender to reach.
        var events = Exists(loadHotUpdate) ? loadHotUpdate!.eventLogHandle : null;
        events?.SendBehavioralByGuest(EventLogHandle.BehavioralLaunch, EventLogHandle.AcceptPrivacy);
        events?.SendRecordByGuest(56, null);
    }
}
