/*
 * Connects the buttons to handlers when the component awakes; each handler then logs and calls the
 * bridge singleton. Requests return nothing, and their answers reach whatever callback is
 * registered on PlatformComponent, while string queries are answered within the call and only
 * logged. PlatMsgManager.Init must have bound the helper first, because until then requests are
 * dropped without an error. The payment handlers also read Data, which has to be set before they
 * run.
 */
using Engine.Diagnostics;
using Engine.UI;
using Game.Scripts.Main.Tools;

namespace Game.Scripts.Main.Platform;

/// <summary>
/// Developer panel for trying the native bridge by hand: each button sends a request or a query through
/// <see cref="PlatMsgManager"/> and logs what it does. Native answers arrive as bridge messages, not shown here.
/// </summary>
public class CrossPlatformTestComponent : ComponentSingleton<CrossPlatformTestComponent>
{
    /// <summary>
    /// Nothing in this class assigns the buttons. They must be set before OnAwake, which looks at
    /// each one once, so a button assigned later gets no handler.
    /// </summary>
    public Button? BtnQqPermissionGranted;
    public Button? BtnQqLogin;
    public Button? BtnWxLogin;
    public Button? BtnWxPay;
    public Button? BtnAliPay;
    public Button? BtnAliPayBySandbox;
    public Button? BtnAppleLogin;
    public Button? BtnApplePay;
    public Button? BtnIsH265;

    /// <summary>Order information or product id that the payment handlers send; none until set from outside.</summary>
    public string? Data { get; set; }

    protected override bool IsDontDestroyOnLoad => false;

    /// <summary>
    /// Looked up at each use instead of being cached.
    /// </summary>
    private static PlatMsgManager Bridge => Singleton<PlatMsgManager>.Instance;

    protected override void OnAwake()
    {
        // The field name is passed along so that a warning can say which button is missing.
        Wire(BtnQqPermissionGranted, nameof(BtnQqPermissionGranted), OnQqPermissionGranted);
        Wire(BtnQqLogin, nameof(BtnQqLogin), OnQqLogin);
        Wire(BtnWxLogin, nameof(BtnWxLogin), OnWxLogin);
        Wire(BtnWxPay, nameof(BtnWxPay), OnWxPay);
        Wire(BtnAliPay, nameof(BtnAliPay), OnAliPay);
        Wire(BtnAliPayBySandbox, nameof(BtnAliPayBySandbox), OnAliPayBySandbox);
        Wire(BtnAppleLogin, nameof(BtnAppleLogin), OnAppleLogin);
        Wire(BtnApplePay, nameof(BtnApplePay), OnApplePay);
        Wire(BtnIsH265, nameof(BtnIsH265), OnIsH265);
    }

    /// <summary>
    /// Data is sent as it stands, without a check. If it is still null, the log shows nothing in
    /// its place and the native side receives a Java null.
    /// </summary>
    public void OnWxPay()
    {
        Log.Info("start wx pay, order info: " + Data + " ...");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_WX_PAY, 0, 0, 0, Data, "", "");
    }

    public void OnAliPay()
    {
        Log.Info("start ali pay, order info: " + Data + " ...");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_ALI_PAY, 0, 0, 0, Data, "", "");
    }

    public void OnAliPayBySandbox()
    {
        Log.Info("start ali pay by sandbox, order info: " + Data + " ...");
        // Only the message id separates this from OnAliPay: 303 here, 301 there.
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_ALI_PAY_SANDBOX, 0, 0, 0, Data, "", "");
    }

    /// <summary>
    /// Asks the native side first, then sends the purchase request. Only the exact text "false"
    /// holds the request back; any other answer, such as "False", lets it through.
    /// </summary>
    public void OnApplePay()
    {
        string answer = Bridge.GetStringFormPlatform(CrossPlatformCmd.GET_STRING_MSG_CAN_MAKE_PAYMENT);
        Log.Info("start apple pay, can make payment: " + answer + ", product id: " + Data + " ...");
        if (answer != "false")
            Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_APPLE_PAY, 0, 0, 0, Data, "", "");
    }

    private void OnQqPermissionGranted()
    {
        Log.Info("start qq permission granted...");
        // The first integer is 1 here, while the login requests send 0.
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_QQ_PERMISSION_GRANTED, 1, 0, 0, "", "", "");
    }

    private void OnQqLogin()
    {
        Log.Info("start qq login...");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_QQ_LOGIN, 0, 0, 0, "", "", "");
    }

    /// <summary>
    /// Sends a fixed text as the first string, so Data plays no part.
    /// </summary>
    private void OnQqShare()
    {
        Log.Info("QqShare");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_QQ_SHARE, 0, 0, 0, "分享到QQ的内容。", "", "");
    }

    private void OnWxLogin()
    {
        Log.Info("start wx login...");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_WX_LOGIN, 0, 0, 0, "", "", "");
    }

    private void OnWxShare()
    {
        Log.Info("WxShare");
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_WX_SHARE, 0, 0, 0, "分享到微信的内容。", "", "");
    }

    private void OnAppleLogin()
    {
        Log.Info("start apple login...");
        // The login goes out under the id named AUTH (402), not under one named LOGIN.
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_APPLE_AUTH, 0, 0, 0, "", "", "");
    }

    private void OnIsH265()
    {
        // The answer is the return value of this call, so it does not pass through the message
        // queue.
        string answer = Bridge.GetStringFormPlatform(CrossPlatformCmd.GET_STRING_MSG_IS_H265_SUPPORTED);
        Log.Info("h265 is " + answer);
    }

    private void OnIsWxAppInstalled()
    {
        string answer = Bridge.GetStringFormPlatform(CrossPlatformCmd.GET_STRING_MSG_IS_WX_APP_INSTALLED);
        Log.Info("isWxAppInstalled: " + answer);
    }

    private void InitGdtSdk() =>
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_GDT_INIT, 0, 0, 0, "", "", "");

    private void OnRegister() =>
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_GDT_ON_REGISTER, 0, 0, 0, "Mobile", "", "");

    /// <summary>
    /// Sends 1 in all three integer slots and leaves Data out.
    /// </summary>
    private void OnPurchase() =>
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_GDT_ON_PURCHASE, 1, 1, 1, "", "", "");

    /// <summary>
    /// The action name is forwarded unchanged as the first string.
    /// </summary>
    private void LogAction(string actionType) =>
        Bridge.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_GDT_LOG_ACTION, 0, 0, 0, actionType, "", "");

    // A panel whose template lacks a button still wires the others.
    private static void Wire(Button? button, string field, Action handler)
    {
        if (button == null)
        {
            // For an unset pay button this logs "[CrossPlatformTest] BtnWxPay is not set", and the
            // early return lets OnAwake go on to the next button.
            Log.Warning($"[CrossPlatformTest] {field} is not set");
            return;
        }

        button.OnClick.AddListener(handler);
    }
}
