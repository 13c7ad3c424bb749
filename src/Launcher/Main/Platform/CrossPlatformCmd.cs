/*
 * Defines the integer contract between the C# side and the native helper. A request leaves as the
 * msgId of PlatMsgManager.SendEngineMessageToPlatform, and any answer comes back later as a
 * PlatformMsg whose MsgId is one of the callback ids. A query passes its number as the type of a
 * Get...FormPlatform call and has its answer as the return value. The native code must use the
 * same numbers, and the compiler cannot check that, so change a value on both sides together.
 */
namespace Game.Scripts.Main.Platform;

/// <summary>Every number that crosses the bridge: request ids, query types, callback ids and result codes.</summary>
public class CrossPlatformCmd
{
    // Query types of GetLongFormPlatform.
    public const int GET_LONG_MSG_SYSTEM_AVAILABLE_MEMORY = 1;
    /// <summary>
    /// The type goes to the helper as a bare int, and GetLongFormPlatform returns -1 while no
    /// helper is bound, so a caller should treat -1 as no answer rather than as a size.
    /// </summary>
    public const int GET_LONG_MSG_SYSTEM_TOTAL_MEMORY = 2;
    public const int GET_LONG_MSG_SYSTEM_USED_MEMORY = 3;

    // Message ids of native callbacks, carried in MsgId.
    public const int ENGINE_MSG_TENCENT_QQ_LOGIN_CALLBACK = 10;
    public const int ENGINE_MSG_TENCENT_QQ_SHARE_CALLBACK = 11;
    public const int ENGINE_MSG_TENCENT_WX_LOGIN_CALLBACK = 20;
    public const int ENGINE_MSG_TENCENT_WX_PAY_CALLBACK = 21;
    public const int ENGINE_MSG_TENCENT_WX_SHARE_CALLBACK = 22;
    public const int ENGINE_MSG_ALI_AUTH_CALLBACK = 30;
    public const int ENGINE_MSG_ALI_PAY_CALLBACK = 31;
    public const int ENGINE_MSG_APPLE_PAY_CALLBACK = 50;
    public const int ENGINE_MSG_APPLE_SHOW_PRODUCT_CALLBACK = 51;
    public const int ENGINE_MSG_APPLE_COMPLETE_TRANSACTION_CALLBACK = 52;
    public const int ENGINE_MSG_APPLE_FAILED_TRANSACTION_CALLBACK = 53;
    public const int ENGINE_MSG_APPLE_RESTORE_TRANSACTION_CALLBACK = 54;
    public const int ENGINE_MSG_APPLE_LOGIN_CALLBACK = 55;
    public const int ENGINE_MSG_APPLE_PRODUCT_NOT_FOUND_CALLBACK = 56;
    public const int ENGINE_MSG_SMS_CODE_CALLBACK = 60;

    // Message ids of requests to native code, passed as msgId.
    public const int PLATFORM_MSG_TENCENT_QQ_PERMISSION_GRANTED = 100;
    public const int PLATFORM_MSG_TENCENT_QQ_LOGIN = 101;
    public const int PLATFORM_MSG_TENCENT_QQ_SHARE = 102;
    /// <summary>
    /// A request id cannot be computed from its callback id: WX login is 201 against 20, share is
    /// 202 against 22 and pay is 203 against 21.
    /// </summary>
    public const int PLATFORM_MSG_TENCENT_WX_LOGIN = 201;
    public const int PLATFORM_MSG_TENCENT_WX_SHARE = 202;
    public const int PLATFORM_MSG_TENCENT_WX_PAY = 203;
    public const int PLATFORM_MSG_TENCENT_WX_BOOK_CONTRACT = 204;
    public const int PLATFORM_MSG_ALI_PAY = 301;
    public const int PLATFORM_MSG_ALI_AUTH = 302;
    public const int PLATFORM_MSG_ALI_PAY_SANDBOX = 303;
    public const int PLATFORM_MSG_APPLE_PAY = 401;
    public const int PLATFORM_MSG_APPLE_AUTH = 402;
    public const int PLATFORM_MSG_GDT_INIT = 501;
    public const int PLATFORM_MSG_GDT_ON_REGISTER = 502;
    public const int PLATFORM_MSG_GDT_ON_PURCHASE = 503;
    public const int PLATFORM_MSG_GDT_LOG_ACTION = 504;

    // Query types of GetStringFormPlatform.
    public const int GET_STRING_MSG_CAN_MAKE_PAYMENT = 1200;
    public const int GET_STRING_MSG_IS_H265_SUPPORTED = 1301;
    public const int GET_STRING_MSG_IS_WX_APP_INSTALLED = 1302;

    // Result codes; a code means something only together with the MsgId of its callback.
    public const int TENCENT_QQ_LOGIN_CALLBACK_SUCCESS = 0;
    public const int TENCENT_QQ_LOGIN_CALLBACK_FAILED = 1;
    public const int TENCENT_QQ_LOGIN_CALLBACK_CANCELLED = 2;
    public const int TENCENT_WX_LOGIN_CALLBACK_SUCCESS = 0;
    public const int TENCENT_WX_LOGIN_CALLBACK_FAILED = 1;
    public const int TENCENT_WX_LOGIN_CALLBACK_CANCELLED = 2;
    /// <summary>
    /// The meaning of 0 and 1 turns round here. Code 1 is a success under MsgId 21 (WX pay) but a
    /// failure under MsgId 20 (WX login), so one shared success test would misread one of them.
    /// </summary>
    public const int TENCENT_WX_PAY_CALLBACK_FAILED = 0;
    public const int TENCENT_WX_PAY_CALLBACK_SUCCESS = 1;
    public const int TENCENT_WX_PAY_CALLBACK_CANCELLED = 2;
    public const int APPLE_LOGIN_CALLBACK_SUCCESS = 0;
    public const int APPLE_LOGIN_CALLBACK_FAILED = 1;
    public const int APPLE_LOGIN_CALLBACK_OTHER = 2;
    public const int APPLE_LOGIN_CALLBACK_LOW_VERSION = 3;
    public const int ALI_PAY_CALLBACK_CANCELLED = 0;
    public const int ALI_PAY_CALLBACK_SUCCEED = 1;
    public const int ALI_LOGIN_CALLBACK_CANCELLED = 0;
    public const int ALI_LOGIN_CALLBACK_SUCCEED = 1;
    /// <summary>
    /// Cancelling and failing share the value 0, so the code alone cannot tell them apart.
    /// </summary>
    public const int APPLE_PAY_CALLBACK_CANCELLED_OR_FAILED = 0;
    public const int APPLE_PAY_CALLBACK_SUCCEED = 1;
    public const int TENCENT_WX_SHARE_CALLBACK_FAILED = 0;
    public const int TENCENT_WX_SHARE_CALLBACK_SUCCESS = 1;
    public const int TENCENT_QQ_SHARE_CALLBACK_FAILED = 0;
    public const int TENCENT_QQ_SHARE_CALLBACK_SUCCESS = 1;
    public const int TENCENT_QQ_SHARE_CALLBACK_CANCEL = 2;
    public const int TENCENT_QQ_SHARE_CALLBACK_WARNING = 3;
}
