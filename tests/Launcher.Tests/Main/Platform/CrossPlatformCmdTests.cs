/*
 * Pins the numeric values of the message vocabulary and of the QQ result codes, which are read by
 * reflection or by cast and compared with literal numbers. Adding, removing or renumbering a
 * constant therefore fails here until the expected numbers are changed too.
 */
using System.Reflection;
using Game.Scripts.Main.Platform;

namespace Launcher.Tests.Main.Platform;

public class CrossPlatformCmdTests
{
    [Fact]
    public void VocabularyHoldsItsSixtyTwoNumbersInItsGroups()
    {
        // IsLiteral keeps only const fields, and the cast unboxes, so a constant of another type
        // than int would throw.
        var constants = typeof(CrossPlatformCmd).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);

        Assert.Equal(62, constants.Count);
        // Values come in the order reflection gives the fields, not sorted. The four prefixes
        // cover 3 + 15 + 16 + 3 = 37 of the 62 constants; the others enter through the total, and
        // a few are checked by name below.
        int[] Group(string prefix) => constants.Where(c => c.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c.Value).ToArray();
        Assert.Equal([1, 2, 3], Group("GET_LONG_MSG_"));
        Assert.Equal([10, 11, 20, 21, 22, 30, 31, 50, 51, 52, 53, 54, 55, 56, 60], Group("ENGINE_MSG_"));
        Assert.Equal([100, 101, 102, 201, 202, 203, 204, 301, 302, 303, 401, 402, 501, 502, 503, 504], Group("PLATFORM_MSG_"));
        Assert.Equal([1200, 1301, 1302], Group("GET_STRING_MSG_"));
        Assert.Equal(203, CrossPlatformCmd.PLATFORM_MSG_TENCENT_WX_PAY);
        // Outcome numbers are not shared between callbacks: a failed payment is 0 but a failed
        // login is 1, so a number means something only together with its message.
        Assert.Equal(0, CrossPlatformCmd.TENCENT_WX_PAY_CALLBACK_FAILED);
        Assert.Equal(1, CrossPlatformCmd.TENCENT_WX_LOGIN_CALLBACK_FAILED);
        Assert.Equal(3, CrossPlatformCmd.APPLE_LOGIN_CALLBACK_LOW_VERSION);
        Assert.Equal(3, CrossPlatformCmd.TENCENT_QQ_SHARE_CALLBACK_WARNING);
    }

    [Theory]
    [InlineData(QQApiSendResultCode.EQQAPISENDSUCESS, 0)]
    [InlineData(QQApiSendResultCode.EQQAPIMESSAGE_MINI_CONTENTNULL, 10)]
    [InlineData(QQApiSendResultCode.EQQAPISENDFAILD, -1)]
    [InlineData(QQApiSendResultCode.EQQAPISHAREDESTUNKNOWN, -2)]
    [InlineData(QQApiSendResultCode.EQQAPITIMSENDFAILD, -3)]
    [InlineData(QQApiSendResultCode.EQQAPITIMNOTINSTALLED, 11)]
    [InlineData(QQApiSendResultCode.ETIMAPIVERSIONNEEDUPDATE, 10004)]
    [InlineData(QQApiSendResultCode.EQQAPI_ERROR_USER_NOT_AGREED_AUTHORIZATION, 30001)]
    public void QqResultCodeConvertsToAndFromItsNumber(QQApiSendResultCode code, int value)
    {
        Assert.Equal(value, (int)code);
        Assert.Equal(code, (QQApiSendResultCode)value);
    }

    [Fact]
    public void QqResultCodesKeepTheirDeclarationOrderWithoutTenThousandThree()
    {
        // Reading static fields leaves out the enum's instance value field. Enum.GetValues would
        // not do here, as it sorts by unsigned value and moves the negative codes to the end.
        var values = typeof(QQApiSendResultCode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (int)f.GetRawConstantValue()!).ToArray();
        Assert.Equal(34, values.Length);
        // The range takes indexes 10 to 14, where the negative codes sit between 10 and 11.
        Assert.Equal([10, -1, -2, -3, 11], values[10..15]);
        Assert.DoesNotContain(10003, values);
    }
}
