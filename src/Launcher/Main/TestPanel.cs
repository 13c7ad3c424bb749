/*
 * Holds back a launch action until a form of five dropdown and text box pairs is confirmed. Init
 * stores the action and activates the object. OnStart restores the saved choices, and from then on
 * a change of a dropdown rewrites its own text box with a preset or with the last confirmed custom
 * text. OnClickConfirm fills the settings from the boxes, not from the dropdowns, and runs the
 * action last, so that the action sees the chosen values. The custom choice is index 2 for the
 * three host dropdowns and index 1 for the two version dropdowns.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>
/// The environment panel: picks the API hosts, WebSocket addresses, resource host and the two package versions,
/// keeps the choices in the preference store and writes them into <see cref="AppData"/> at confirm.
/// </summary>
public class TestPanel : Engine.Core.Component
{
    public InputField? InputAPI;
    public Dropdown? DropAPI;
    public InputField? InputWS;
    public Dropdown? DropWS;
    public InputField? InputRes;
    public Dropdown? DropRes;
    public InputField? InputResVersion;
    public Dropdown? DropResVersion;
    public InputField? InputVideoVersion;
    public Dropdown? DropVideoVersion;
    public Button? BtnConfirm;

    /// <summary>
    /// Null until Init is called; a confirm without it still saves the choices and closes the
    /// panel, but launches nothing.
    /// </summary>
    private Action? _launch;
    private int _indexAPI;
    private int _indexWS;
    private int _indexRes;
    private int _indexResVersion;
    private int _indexVideoVersion;
    /// <summary>
    /// The custom texts change only on load and at confirm, so text typed into a box is replaced
    /// when its dropdown is switched before confirming.
    /// </summary>
    private string _customAPI = string.Empty;
    private string _customWS = string.Empty;
    private string _customRes = string.Empty;
    private string _customResVersion = string.Empty;
    private string _customVideoVersion = string.Empty;

    /// <summary>
    /// The keys start with the product name; changing that name or a suffix makes the saved choices
    /// read as their defaults, index 0 and empty text.
    /// </summary>
    private static string IndexApiKey => App.ProductName + "-index-api";
    private static string CustomApiKey => App.ProductName + "-custom-api";
    private static string IndexWsKey => App.ProductName + "-index-ws";
    private static string CustomWsKey => App.ProductName + "-custom-ws";
    private static string IndexResKey => App.ProductName + "-index-res";
    private static string CustomResKey => App.ProductName + "-custom-res";
    private static string IndexResVersionKey => App.ProductName + "-index-version-res";
    private static string CustomResVersionKey => App.ProductName + "-custom-version-res";
    private static string IndexVideoVersionKey => App.ProductName + "-index-version-video";
    private static string CustomVideoVersionKey => App.ProductName + "-custom-version-video";

    /// <summary>Keeps the launch action and shows the panel; the action runs once the user confirms.</summary>
    public void Init(Action launch)
    {
        _launch = launch;
        Owner.SetActive(true);
    }

    protected override void OnCreate()
    {
        BtnConfirm!.OnClick.AddListener(OnClickConfirm);
    }

    protected override void OnStart()
    {
        _indexAPI = Prefs.GetInt(IndexApiKey, 0);
        _indexWS = Prefs.GetInt(IndexWsKey, 0);
        _indexRes = Prefs.GetInt(IndexResKey, 0);
        _indexResVersion = Prefs.GetInt(IndexResVersionKey, 0);
        _indexVideoVersion = Prefs.GetInt(IndexVideoVersionKey, 0);

        // These must be loaded before the handlers run below, because a handler puts its custom
        // text into the box when the saved index is the custom one.
        _customAPI = Prefs.GetString(CustomApiKey, string.Empty);
        _customWS = Prefs.GetString(CustomWsKey, string.Empty);
        _customRes = Prefs.GetString(CustomResKey, string.Empty);
        _customResVersion = Prefs.GetString(CustomResVersionKey, string.Empty);
        _customVideoVersion = Prefs.GetString(CustomVideoVersionKey, string.Empty);

        // No listener is added yet, so setting the dropdowns calls no handler; each handler runs once, here.
        DropAPI!.Value = _indexAPI;
        OnDropAPI(_indexAPI);
        DropWS!.Value = _indexWS;
        OnDropWS(_indexWS);
        DropRes!.Value = _indexRes;
        OnDropRes(_indexRes);
        DropResVersion!.Value = _indexResVersion;
        OnDropResVersion(_indexResVersion);
        DropVideoVersion!.Value = _indexVideoVersion;
        OnDropVideoVersion(_indexVideoVersion);

        DropAPI.OnValueChanged.AddListener(OnDropAPI);
        DropWS.OnValueChanged.AddListener(OnDropWS);
        DropRes.OnValueChanged.AddListener(OnDropRes);
        DropResVersion.OnValueChanged.AddListener(OnDropResVersion);
        DropVideoVersion.OnValueChanged.AddListener(OnDropVideoVersion);
    }

    /// <summary>
    /// An index other than 0 and 1 shows the custom text, so a saved index of 2 with the text "a,b"
    /// brings "a,b" back into the box.
    /// </summary>
    private void OnDropAPI(int index) => InputAPI!.Text = index switch
    {
        0 => HostSettings.DevelopmentApiHost,
        1 => HostSettings.StagingApiHost,
        _ => _customAPI,
    };

    /// <summary>
    /// The presets are derived from the API hosts, but the choice is separate: picking staging in
    /// the API dropdown leaves this box as it is.
    /// </summary>
    private void OnDropWS(int index) => InputWS!.Text = index switch
    {
        0 => HostSettings.WebSocketOf(HostSettings.DevelopmentApiHost),
        1 => HostSettings.WebSocketOf(HostSettings.StagingApiHost),
        _ => _customWS,
    };

    private void OnDropRes(int index) => InputRes!.Text = index switch
    {
        0 => HostSettings.DefaultResourceHost,
        1 => HostSettings.ProductionResourceHost,
        _ => _customRes,
    };

    /// <summary>
    /// There is one preset here instead of two, so custom starts at index 1, which the confirm
    /// handler has to match.
    /// </summary>
    private void OnDropResVersion(int index) => InputResVersion!.Text = index == 0 ? "development" : _customResVersion;

    private void OnDropVideoVersion(int index) => InputVideoVersion!.Text = index == 0 ? "development" : _customVideoVersion;

    private void OnClickConfirm()
    {
        _indexAPI = DropAPI!.Value;
        Prefs.SetInt(IndexApiKey, _indexAPI);
        // Only a custom choice overwrites the stored text; confirming a preset leaves the earlier
        // custom text for a later run.
        if (_indexAPI == 2)
        {
            _customAPI = InputAPI!.Text;
            Prefs.SetString(CustomApiKey, _customAPI);
        }

        _indexWS = DropWS!.Value;
        Prefs.SetInt(IndexWsKey, _indexWS);
        if (_indexWS == 2)
        {
            _customWS = InputWS!.Text;
            Prefs.SetString(CustomWsKey, _customWS);
        }

        _indexRes = DropRes!.Value;
        Prefs.SetInt(IndexResKey, _indexRes);
        if (_indexRes == 2)
        {
            _customRes = InputRes!.Text;
            Prefs.SetString(CustomResKey, _customRes);
        }

        _indexResVersion = DropResVersion!.Value;
        Prefs.SetInt(IndexResVersionKey, _indexResVersion);
        if (_indexResVersion == 1)
        {
            _customResVersion = InputResVersion!.Text;
            Prefs.SetString(CustomResVersionKey, _customResVersion);
        }

        _indexVideoVersion = DropVideoVersion!.Value;
        Prefs.SetInt(IndexVideoVersionKey, _indexVideoVersion);
        if (_indexVideoVersion == 1)
        {
            _customVideoVersion = InputVideoVersion!.Text;
            Prefs.SetString(CustomVideoVersionKey, _customVideoVersion);
        }

        // The boxes count even for a preset, so an edited preset text applies to this launch
        // without being saved. The split trims nothing: "a, b" gives "a" and " b", and an empty
        // box gives a list of one empty string.
        AppData.ApiUrls = new List<string>(InputAPI!.Text.Split(','));
        AppData.WsUrls = new List<string>(InputWS!.Text.Split(','));
        AppData.ResUrl = InputRes!.Text;
        AppData.ResVersion = InputResVersion!.Text;
        AppData.VideoVersion = InputVideoVersion!.Text;

        Destroy(Owner);
        _launch?.Invoke();
    }
}
