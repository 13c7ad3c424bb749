using System.Text.Json;
using Engine.Core;

namespace Engine.Interop;

/// <summary>
/// The desktop's native helper of the app, <c>com.brenvoinfo.talmerix.GameHelper</c>. It takes the bridge's requests
/// and queries as the Android helper does: requests are logged natively and, where the native side has an answer,
/// answered by a JSON callback sent to the object "PlatMsgManager", method "OnMessage", a frame or more later
/// (sign-in, payment and share succeed; sign-ins carry a made-up token). Queries answer at once: memory figures of
/// this machine in bytes, and "true"/"false" texts for payment, H.265 and WeChat support.
/// </summary>
public sealed class DesktopGameHelper : JavaClassStandIn
{
    public const string ClassName = "com.brenvoinfo.talmerix.GameHelper";

    /// <summary>The scene object that receives native callbacks.</summary>
    public const string ReceiverObject = "PlatMsgManager";

    /// <summary>The receiver's method for native callbacks.</summary>
    public const string ReceiverMethod = "OnMessage";

    private static readonly JavaType[] OneInt = [JavaType.Int];

    private static readonly JavaType[] Message =
    [
        JavaType.Int, JavaType.Int, JavaType.Int, JavaType.Int, JavaType.String, JavaType.String, JavaType.String,
    ];

    private readonly World _world;
    private readonly List<(int FramesLeft, string Text)> _pending = new();
    private int _delayFrames = 1;

    /// <summary>Creates the helper of one engine; its callbacks leave from that engine's frame loop.</summary>
    public DesktopGameHelper(World world)
        : base(ClassName)
    {
        _world = world;
        world.AddFrameHook(ReleaseDue);
        DefineMethod("SendEngineMessageToPlatform", JavaType.Void, Message, a =>
        {
            OnRequest(a[0].AsInt(), a[1].AsInt(), a[2].AsInt(), a[3].AsInt(), a[4].AsString(), a[5].AsString(), a[6].AsString());
            return JavaValue.Void;
        });
        DefineMethod("GetIntFormPlatform", JavaType.Int, OneInt, _ => -1);
        DefineMethod("GetLongFormPlatform", JavaType.Long, OneInt, a => LongQuery(a[0].AsInt()));
        DefineMethod("GetLongFormPlatform2", JavaType.Int, Message, _ => -1);
        DefineMethod("GetStringFormPlatform", JavaType.String, OneInt, a => StringQuery(a[0].AsInt()));
    }

    /// <summary>
    /// Frame ends a callback waits before it is sent (at least 1); send-message delivers it at the start of the frame
    /// after that.
    /// </summary>
    public int CallbackDelayFrames
    {
        get => _delayFrames;
        set => _delayFrames = Math.Max(1, value);
    }

    /// <summary>Answer to the payment query (1200).</summary>
    public string CanMakePayment { get; set; } = "true";

    /// <summary>Answer to the H.265 query (1301).</summary>
    public string IsH265Supported { get; set; } = "false";

    /// <summary>Answer to the WeChat-installed query (1302).</summary>
    public string IsWxAppInstalled { get; set; } = "false";

    /// <summary>Callbacks waiting for their frame.</summary>
    public int PendingCallbacks
    {
        get
        {
            lock (_pending)
                return _pending.Count;
        }
    }

    /// <summary>Queues a callback message with the seven members, sent after <see cref="CallbackDelayFrames"/>.</summary>
    public void SendCallback(int msgId, int paramInt1 = 0, int paramInt2 = 0, int paramInt3 = 0, string paramString1 = "", string paramString2 = "", string paramString3 = "") =>
        SendText(ToJson(msgId, paramInt1, paramInt2, paramInt3, paramString1, paramString2, paramString3));

    /// <summary>Queues any text as a callback, as a faulty native side might send it.</summary>
    public void SendText(string text)
    {
        lock (_pending)
            _pending.Add((_delayFrames, text));
    }

    private void OnRequest(int msgId, int paramInt1, int paramInt2, int paramInt3, string? paramString1, string? paramString2, string? paramString3)
    {
        switch (msgId)
        {
            case NativeIds.QqLogin:
                SendCallback(NativeIds.QqLoginCallback, NativeIds.LoginSuccess, paramString1: Token("qq"));
                break;
            case NativeIds.QqShare:
                SendCallback(NativeIds.QqShareCallback, NativeIds.ShareSuccess);
                break;
            case NativeIds.WxLogin:
                SendCallback(NativeIds.WxLoginCallback, NativeIds.LoginSuccess, paramString1: Token("wx"));
                break;
            case NativeIds.WxShare:
                SendCallback(NativeIds.WxShareCallback, NativeIds.ShareSuccess);
                break;
            case NativeIds.WxPay:
                SendCallback(NativeIds.WxPayCallback, NativeIds.PaySuccess, paramString1: paramString1 ?? string.Empty);
                break;
            case NativeIds.AliPay or NativeIds.AliPaySandbox:
                SendCallback(NativeIds.AliPayCallback, NativeIds.PaySuccess, paramString1: paramString1 ?? string.Empty);
                break;
            case NativeIds.AliAuth:
                SendCallback(NativeIds.AliAuthCallback, NativeIds.AliAuthSuccess, paramString1: Token("ali"));
                break;
            case NativeIds.ApplePay:
                SendCallback(NativeIds.ApplePayCallback, NativeIds.PaySuccess, paramString1: paramString1 ?? string.Empty);
                break;
            case NativeIds.AppleAuth:
                SendCallback(NativeIds.AppleLoginCallback, NativeIds.LoginSuccess, paramString1: Token("apple"));
                break;
            default:
                // Permission, contract and advertising reports have no callback.
                WriteNativeLog($"request {msgId} handled, no callback");
                break;
        }
    }

    private static JavaValue LongQuery(int type) => type switch
    {
        NativeIds.AvailableMemory => MachineMemory.AvailableBytes,
        NativeIds.TotalMemory => MachineMemory.TotalBytes,
        NativeIds.UsedMemory => MachineMemory.UsedBytes,
        _ => -1L,
    };

    private JavaValue StringQuery(int type) => type switch
    {
        NativeIds.CanMakePayment => CanMakePayment,
        NativeIds.IsH265Supported => IsH265Supported,
        NativeIds.IsWxAppInstalled => IsWxAppInstalled,
        _ => string.Empty,
    };

    private string Token(string channel)
    {
        var bytes = new byte[16];
        _world.Random.NextBytes(bytes);
        return $"desktop-{channel}-{Convert.ToHexStringLower(bytes)}";
    }

    private void ReleaseDue()
    {
        List<string> due = new();
        lock (_pending)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var (framesLeft, text) = _pending[i];
                if (framesLeft > 1)
                {
                    _pending[i] = (framesLeft - 1, text);
                    continue;
                }

                due.Add(text);
                _pending.RemoveAt(i--);
            }
        }

        foreach (var text in due)
        {
            WriteNativeLog("callback " + text);
            Messenger.Send(ReceiverObject, ReceiverMethod, text);
        }
    }

    private static string ToJson(int msgId, int paramInt1, int paramInt2, int paramInt3, string paramString1, string paramString2, string paramString3)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("MsgId", msgId);
            writer.WriteNumber("ParamInt1", paramInt1);
            writer.WriteNumber("ParamInt2", paramInt2);
            writer.WriteNumber("ParamInt3", paramInt3);
            writer.WriteString("ParamString1", paramString1);
            writer.WriteString("ParamString2", paramString2);
            writer.WriteString("ParamString3", paramString3);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The numbers the native side shares with the app's bridge vocabulary.</summary>
    private static class NativeIds
    {
        public const int AvailableMemory = 1;
        public const int TotalMemory = 2;
        public const int UsedMemory = 3;

        public const int QqLoginCallback = 10;
        public const int QqShareCallback = 11;
        public const int WxLoginCallback = 20;
        public const int WxPayCallback = 21;
        public const int WxShareCallback = 22;
        public const int AliAuthCallback = 30;
        public const int AliPayCallback = 31;
        public const int ApplePayCallback = 50;
        public const int AppleLoginCallback = 55;

        public const int QqLogin = 101;
        public const int QqShare = 102;
        public const int WxLogin = 201;
        public const int WxShare = 202;
        public const int WxPay = 203;
        public const int AliPay = 301;
        public const int AliAuth = 302;
        public const int AliPaySandbox = 303;
        public const int ApplePay = 401;
        public const int AppleAuth = 402;

        public const int CanMakePayment = 1200;
        public const int IsH265Supported = 1301;
        public const int IsWxAppInstalled = 1302;

        // Result codes: sign-ins succeed with 0, payments and shares with 1; Alipay's sign-in with 1.
        public const int LoginSuccess = 0;
        public const int PaySuccess = 1;
        public const int ShareSuccess = 1;
        public const int AliAuthSuccess = 1;
    }
}
