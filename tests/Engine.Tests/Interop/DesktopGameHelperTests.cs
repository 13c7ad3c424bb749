/*
 * Checks the desktop implementation of a Java class that the engine calls by name: queries answer
 * at once, while requests are answered later by a JSON text sent to a named scene object. Each
 * test starts an engine and binds the class or fetches the helper instance, which exposes its log,
 * recorded calls and pending callbacks. Where callbacks matter, a Receiver component on the named
 * object collects the texts with the frame they arrived in.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Interop;
using TestSupport;

namespace Engine.Tests.Interop;

public class DesktopGameHelperTests
{
    /// <summary>
    /// Fills the three string parameters that end the seven-argument calls.
    /// </summary>
    private static readonly JavaValue[] NoStrings = ["", "", ""];

    private sealed class Receiver : Component
    {
        public List<(long Frame, string Text)> Texts { get; } = new();

        /// <summary>
        /// Nothing here calls this method; callbacks reach it through the object's name. The frame
        /// count is kept to prove that an answer came on a later frame than its request.
        /// </summary>
        public void OnMessage(string text) => Texts.Add((World.Current.FrameCount, text));
    }

    private static Receiver AddReceiver() =>
        new SceneObject(DesktopGameHelper.ReceiverObject).AddComponent<Receiver>();

    /// <summary>
    /// The platform method takes a message id, three integers and three strings. Only the first
    /// integer and the first string vary in these tests.
    /// </summary>
    private static void Request(JavaClassHandle h, int msgId, int p1 = 0, string s1 = "") =>
        h.InvokeStatic("SendEngineMessageToPlatform", msgId, p1, 0, 0, s1, "", "");

    [Fact]
    public void MemoryQueriesAnswerThisMachinesFiguresInBytes()
    {
        using var e = new TestEngine();
        using var h = JavaClassHandle.Bind(DesktopGameHelper.ClassName);
        long available = h.InvokeStatic<long>("GetLongFormPlatform", 1);
        long total = h.InvokeStatic<long>("GetLongFormPlatform", 2);
        long used = h.InvokeStatic<long>("GetLongFormPlatform", 3);

        // The lower bound of 64 MiB, 67108864 bytes, also catches a wrong unit: 16 GiB given in
        // KiB would be only 16777216.
        Assert.True(total > 64L * 1024 * 1024, $"total {total}");
        Assert.InRange(available, 1, total);
        Assert.InRange(used, 0, total);
        // A query id that is not known answers -1 and does not throw.
        Assert.Equal(-1, h.InvokeStatic<long>("GetLongFormPlatform", 99));
    }

    [Fact]
    public void StringQueriesAnswerTextsAndUnknownQueriesAnswerNothing()
    {
        using var e = new TestEngine();
        var helper = JavaClassRegistry.Get<DesktopGameHelper>();
        helper.IsH265Supported = "true";
        using var h = JavaClassHandle.Bind(DesktopGameHelper.ClassName);

        Assert.Equal("true", h.InvokeStatic<string>("GetStringFormPlatform", 1200));
        Assert.Equal("true", h.InvokeStatic<string>("GetStringFormPlatform", 1301));
        Assert.Equal("false", h.InvokeStatic<string>("GetStringFormPlatform", 1302));
        // An unknown text query answers an empty string, where the number queries below answer -1.
        Assert.Equal("", h.InvokeStatic<string>("GetStringFormPlatform", 7));
        Assert.Equal(-1, h.InvokeStatic<int>("GetIntFormPlatform", 1));
        Assert.Equal(-1, h.InvokeStatic<int>("GetLongFormPlatform2", 1, 0, 0, 0, "", "", ""));
    }

    // request id, callback id, result code in ParamInt1, whether ParamString1 echoes the order, whether it is a token
    public static TheoryData<int, int, int, bool, bool> Answered => new()
    {
        { 101, 10, 0, false, true },
        { 102, 11, 1, false, false },
        { 201, 20, 0, false, true },
        { 202, 22, 1, false, false },
        { 203, 21, 1, true, false },
        { 301, 31, 1, true, false },
        { 302, 30, 1, false, true },
        { 303, 31, 1, true, false },
        { 401, 50, 1, true, false },
        { 402, 55, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Answered))]
    public void RequestIsAnsweredByACallbackOfSevenMembersOnALaterFrame(int request, int callback, int result, bool echoesOrder, bool carriesToken)
    {
        using var e = new TestEngine();
        var receiver = AddReceiver();
        using var h = JavaClassHandle.Bind(DesktopGameHelper.ClassName);
        // One frame runs first, so the request is made after the receiver has been through a frame
        // and from a known frame number.
        e.Frame();
        long requestFrame = e.Host.World.FrameCount;
        Request(h, request, s1: "order-42");
        // The answer must not arrive inside the call that makes the request.
        Assert.Empty(receiver.Texts);

        e.Frames(2);
        var (frame, text) = Assert.Single(receiver.Texts);
        Assert.True(frame > requestFrame);
        using var json = JsonDocument.Parse(text);
        var names = json.RootElement.EnumerateObject().Select(p => p.Name);
        // The properties are enumerated in document order, so this checks their order as well as
        // their names.
        Assert.Equal(["MsgId", "ParamInt1", "ParamInt2", "ParamInt3", "ParamString1", "ParamString2", "ParamString3"], names);
        Assert.Equal(callback, json.RootElement.GetProperty("MsgId").GetInt32());
        Assert.Equal(result, json.RootElement.GetProperty("ParamInt1").GetInt32());
        string s1 = json.RootElement.GetProperty("ParamString1").GetString()!;
        // Request 203 echoes "order-42" under callback 21. Request 101 gets a token under callback
        // 10, made of "desktop-", a lowercase word and 32 hex digits. Request 102 gets an empty
        // string.
        if (echoesOrder)
            Assert.Equal("order-42", s1);
        else if (carriesToken)
            Assert.Matches("^desktop-[a-z]+-[0-9a-f]{32}$", s1);
        else
            Assert.Equal("", s1);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(204)]
    [InlineData(501)]
    [InlineData(504)]
    [InlineData(9999)]
    public void RequestWithoutACallbackIsOnlyLoggedNatively(int request)
    {
        using var e = new TestEngine();
        var receiver = AddReceiver();
        var helper = JavaClassRegistry.Get<DesktopGameHelper>();
        using var h = JavaClassHandle.Bind(DesktopGameHelper.ClassName);
        Request(h, request, 1);
        e.Frames(3);

        Assert.Empty(receiver.Texts);
        // The log line shows the arguments in call order, with strings in quotes, so an empty
        // string stays visible.
        Assert.Contains($"SendEngineMessageToPlatform({request}, 1, 0, 0, \"\", \"\", \"\")", helper.NativeLog);
    }

    [Fact]
    public void ScriptedCallbacksLeaveInOrderAfterTheChosenDelay()
    {
        using var e = new TestEngine();
        var receiver = AddReceiver();
        var helper = JavaClassRegistry.Get<DesktopGameHelper>();
        helper.CallbackDelayFrames = 3;
        e.Frame();
        helper.SendCallback(60, 1, paramString1: "123456");
        // SendText passes its text on as it is, while SendCallback builds the JSON object.
        helper.SendText("not json");
        Assert.Equal(2, helper.PendingCallbacks);

        // With a delay of 3, three frames pass without a delivery and the fourth brings both
        // texts, in the order they were sent.
        e.Frames(3);
        Assert.Empty(receiver.Texts);
        e.Frame();
        // Parameters left out of SendCallback still appear in the JSON, as 0 or an empty string.
        Assert.Equal(
            ["{\"MsgId\":60,\"ParamInt1\":1,\"ParamInt2\":0,\"ParamInt3\":0,\"ParamString1\":\"123456\",\"ParamString2\":\"\",\"ParamString3\":\"\"}", "not json"],
            receiver.Texts.Select(t => t.Text));
        Assert.Equal(0, helper.PendingCallbacks);
    }

    [Fact]
    public void CallsAreRecordedWithTheirJavaTypedArguments()
    {
        using var e = new TestEngine();
        var helper = JavaClassRegistry.Get<DesktopGameHelper>();
        using var h = JavaClassHandle.Bind(DesktopGameHelper.ClassName);
        // The spread adds the three empty strings, which brings the call to seven arguments.
        h.InvokeStatic<int>("GetLongFormPlatform2", [5, 1, 2, 3, .. NoStrings]);
        h.InvokeStatic<string>("GetStringFormPlatform", 1301);

        Assert.Equal(
            ["GetLongFormPlatform2(5, 1, 2, 3, \"\", \"\", \"\")", "GetStringFormPlatform(1301)"],
            helper.Calls.Select(c => c.ToString()));
        // The text form shows 5 whatever its integer type, so the Java type of the four numbers is
        // checked separately.
        Assert.All(helper.Calls[0].Arguments.Take(4), a => Assert.Equal(JavaType.Int, a.Type));
    }
}
