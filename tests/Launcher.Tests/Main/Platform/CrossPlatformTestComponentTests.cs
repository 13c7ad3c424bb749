/*
 * Drives the cross-platform test panel as a user would and checks what reaches the platform side.
 * OpenPanel initialises the message manager, instantiates the prefab and runs a frame; Click then
 * sends a pointer click to a button, and the calls recorded by DesktopGameHelper show the
 * resulting request. Answers travel the other way, through the manager's PlatformComponent to a
 * registered callback on a later frame. Each test creates its own TestEngine first, and everything
 * else has to happen while that engine lives.
 */
using Engine.Core;
using Engine.Interop;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main.Platform;
using Game.Scripts.Main.Tools;
using TestSupport;

namespace Launcher.Tests.Main.Platform;

public class CrossPlatformTestComponentTests
{
    /// <summary>
    /// Names of the panel's public button fields, used for reflection. Their order matters too: the
    /// last test expects the warnings in this sequence.
    /// </summary>
    private static readonly string[] ButtonFields =
    [
        "BtnQqPermissionGranted", "BtnQqLogin", "BtnWxLogin", "BtnWxPay", "BtnAliPay", "BtnAliPayBySandbox",
        "BtnAppleLogin", "BtnApplePay", "BtnIsH265",
    ];

    /// <summary>
    /// Looked up on each use instead of being kept, so a test gets the instance the registry holds
    /// at that moment.
    /// </summary>
    private static DesktopGameHelper Helper => JavaClassRegistry.Get<DesktopGameHelper>();

    private static CrossPlatformTestComponent OpenPanel(TestEngine e)
    {
        // Comes before the panel opens, because the clicks send through the manager and the
        // sign-in test needs its PlatformComponent.
        Singleton<PlatMsgManager>.Instance.Init();
        var template = BuiltinResources.Load<Template>("Prefab/CrossPlatformTest");
        Assert.NotNull(template);
        var root = template.Instantiate();
        e.Frame();
        return root.GetComponent<CrossPlatformTestComponent>()!;
    }

    /// <summary>
    /// GetField without flags finds public fields only; a renamed or private field gives null and
    /// the test fails with a null reference.
    /// </summary>
    private static Button ButtonOf(CrossPlatformTestComponent panel, string field) =>
        (Button)typeof(CrossPlatformTestComponent).GetField(field)!.GetValue(panel)!;

    // A real pointer click at the centre of the button's graphic.
    private static void Click(Button button)
    {
        var rect = button.GetComponent<Image>()!.ScreenRect;
        Assert.NotNull(rect);
        // A click that reports false stops the test here, instead of showing up later as a missing
        // request.
        Assert.True(EventSystem.Click(rect.Value.Center));
    }

    [Fact]
    public void TemplateOpensAPanelWithNineWiredButtonsThatIsNotKeptAcrossScenes()
    {
        using var e = new TestEngine();
        var panel = OpenPanel(e);

        Assert.Same(panel, CrossPlatformTestComponent.Instance);
        // Exactly one listener, since a button wired twice would send its request twice per click.
        Assert.All(ButtonFields, f => Assert.Equal(1, ButtonOf(panel, f).OnClick.ListenerCount));
        Assert.NotSame(e.Host.World.Scenes.Persistent, panel.Owner.Scene);
        // These messages are the warnings for unset buttons, so none may appear when the prefab
        // supplies them all.
        Assert.DoesNotContain(e.Messages, m => m.StartsWith("[CrossPlatformTest]", StringComparison.Ordinal));
    }

    // button, log entry, request id, ParamInt1, ParamString1
    public static TheoryData<string, string, int, int, string> Clicks => new()
    {
        { "BtnQqPermissionGranted", "start qq permission granted...", 100, 1, "" },
        { "BtnQqLogin", "start qq login...", 101, 0, "" },
        { "BtnWxLogin", "start wx login...", 201, 0, "" },
        { "BtnWxPay", "start wx pay, order info: 42 ...", 203, 0, "42" },
        { "BtnAliPay", "start ali pay, order info: 42 ...", 301, 0, "42" },
        { "BtnAliPayBySandbox", "start ali pay by sandbox, order info: 42 ...", 303, 0, "42" },
        { "BtnAppleLogin", "start apple login...", 402, 0, "" },
        { "BtnApplePay", "start apple pay, can make payment: true, product id: 42 ...", 401, 0, "42" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void ClickLogsFirstThenSendsItsRequestAndASecondClickRepeatsIt(string button, string entry, int msgId, int paramInt1, string paramString1)
    {
        using var e = new TestEngine();
        var panel = OpenPanel(e);
        panel.Data = "42";
        var lastEntryAtCall = new List<string>();
        // The replacement notes the newest log message at the moment of the call, which is how the
        // test sees that the log entry was written before the request went out.
        Helper.Override("SendEngineMessageToPlatform", _ =>
        {
            lastEntryAtCall.Add(e.Messages.Last());
            return JavaValue.Void;
        });

        Click(ButtonOf(panel, button));
        Click(ButtonOf(panel, button));

        // Filtered by method, so that a question put to the platform before a request is not
        // counted.
        var requests = Helper.Calls.Where(c => c.Method == "SendEngineMessageToPlatform").ToList();
        Assert.Equal(2, requests.Count);
        // The seven arguments are the message id, three integers and three strings. BtnWxPay, for
        // example, gives 203, 0, 0, 0, "42", "", "".
        Assert.All(requests, r => Assert.Equal([msgId, paramInt1, 0, 0, paramString1, "", ""], r.Arguments.Select(a => a.Value)));
        Assert.Equal([entry, entry], lastEntryAtCall);
    }

    [Fact]
    public void H265ButtonAsksFirstAndLogsTheAnswer()
    {
        using var e = new TestEngine();
        var panel = OpenPanel(e);
        // Set after the panel has opened, so the logged answer must have been fetched by the click
        // and not at startup.
        Helper.IsH265Supported = "true";
        Click(ButtonOf(panel, "BtnIsH265"));

        // Looks at all recorded calls, so opening the panel must not have called the helper
        // either.
        Assert.Equal("GetStringFormPlatform(1301)", Assert.Single(Helper.Calls).ToString());
        Assert.Contains("h265 is true", e.Messages);
    }

    /// <summary>
    /// Only the exact lower-case text blocks the payment; "False" and an empty answer let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("false", false)]
    [InlineData("False", true)]
    [InlineData("", true)]
    [InlineData("true", true)]
    public void ApplePaySendsItsRequestUnlessTheAnswerIsExactlyFalse(string answer, bool sends)
    {
        using var e = new TestEngine();
        var panel = OpenPanel(e);
        Helper.CanMakePayment = answer;
        panel.OnApplePay();

        // Data was never set, so the product id is empty and two spaces stand before the dots.
        Assert.Contains($"start apple pay, can make payment: {answer}, product id:  ...", e.Messages);
        var request = Helper.Calls.SingleOrDefault(c => c.Method == "SendEngineMessageToPlatform");
        Assert.Equal(sends, request != null);
        // Index 4 is ParamString1. The unset Data arrives as null, unlike the empty string that
        // the login buttons send.
        if (request != null)
            Assert.Null(request.Arguments[4].Value);
    }

    [Fact]
    public void SignInFromThePanelComesBackToTheRegisteredCallbackOnALaterFrame()
    {
        using var e = new TestEngine();
        var panel = OpenPanel(e);
        var received = new List<(long Frame, PlatformMsg Msg)>();
        // Stores the frame number with each message, so that its arrival can be compared with the
        // frame of the click.
        Singleton<PlatMsgManager>.Instance.PlatformComponent!.SetOnPlatform(m => received.Add((e.Host.World.FrameCount, m)));
        long clicked = e.Host.World.FrameCount;

        Click(ButtonOf(panel, "BtnQqLogin"));
        // Nothing may arrive inside the click itself; the answer needs further frames.
        Assert.Empty(received);
        e.RunUntil(() => received.Count > 0, timeoutSeconds: 5);

        var (frame, msg) = Assert.Single(received);
        Assert.True(frame > clicked);
        Assert.Equal(CrossPlatformCmd.ENGINE_MSG_TENCENT_QQ_LOGIN_CALLBACK, msg.MsgId);
        Assert.Equal(CrossPlatformCmd.TENCENT_QQ_LOGIN_CALLBACK_SUCCESS, msg.ParamInt1);
        Assert.Matches("^desktop-qq-[0-9a-f]{32}$", msg.ParamString1);
        // This is not an interpolated string, so the doubled braces are literally part of the
        // logged text.
        Assert.Contains(e.Messages, m => m.StartsWith("PlatformScript.Update: PlatformMsg {{ MsgId = 10,", StringComparison.Ordinal));
    }

    [Fact]
    public void PanelWithoutButtonsWarnsForEachAndIsCreatedOnFirstUse()
    {
        using var e = new TestEngine();
        // No prefab is opened here: reading Instance creates the component on an object of its
        // own, where the button fields are unset.
        var panel = CrossPlatformTestComponent.Instance;

        Assert.Equal(HideFlags.HideAndDontSave, panel.Owner.HideFlags);
        Assert.NotSame(e.Host.World.Scenes.Persistent, panel.Owner.Scene);
        // Compares the whole sequence, so there must be one warning per field, in the order of
        // ButtonFields.
        Assert.Equal(ButtonFields.Select(f => $"[CrossPlatformTest] {f} is not set"), e.Messages.Where(m => m.StartsWith("[CrossPlatformTest]", StringComparison.Ordinal)));
    }
}
