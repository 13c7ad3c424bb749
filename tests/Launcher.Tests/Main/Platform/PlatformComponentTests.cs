using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Game.Scripts.Main.Platform;
using TestSupport;

namespace Launcher.Tests.Main.Platform;

/// <summary>The receiver with its native entry reachable from tests.</summary>
internal sealed class OpenPlatformComponent : PlatformComponent
{
    public void Receive(string text) => OnMessage(text);
}

public class PlatformComponentTests
{
    private static string Json(int msgId, string s1 = "", string extra = "") =>
        $"{{\"MsgId\":{msgId},\"ParamInt1\":1,\"ParamInt2\":2,\"ParamInt3\":3,\"ParamString1\":\"{s1}\",\"ParamString2\":\"\",\"ParamString3\":\"\"{extra}}}";

    private static (OpenPlatformComponent Component, List<PlatformMsg> Received) Setup(TestEngine e)
    {
        var component = new SceneObject("PlatMsgManager").AddComponent<OpenPlatformComponent>();
        var received = new List<PlatformMsg>();
        component.SetOnPlatform(received.Add);
        e.Frame();
        return (component, received);
    }

    [Fact]
    public void MessagesAreHandedOnOncePerFrameInArrivalOrder()
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        c.Receive(Json(10, "a"));
        c.Receive(Json(20, "b"));
        c.Receive(Json(30, "c"));
        Assert.Empty(received);

        e.Frame();
        Assert.Equal([10, 20, 30], received.Select(m => m.MsgId));
        Assert.Equal(new PlatformMsg { MsgId = 10, ParamInt1 = 1, ParamInt2 = 2, ParamInt3 = 3, ParamString1 = "a", ParamString2 = "", ParamString3 = "" }, received[0]);
        e.Frames(3);
        Assert.Equal(3, received.Count);
    }

    [Fact]
    public void MessagesWithoutACallbackAreLoggedAndDropped()
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        c.SetOnPlatform(null);
        c.Receive(Json(10));
        c.Receive(Json(11));
        c.Receive(Json(12));
        e.Frame();
        c.SetOnPlatform(received.Add);
        e.Frame();

        Assert.Empty(received);
        Assert.Equal(3, e.Messages.Count(m => m.StartsWith("PlatformScript.Update: PlatformMsg {{ MsgId = 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallbackReplacedDuringTheStepReceivesTheNextMessageOfThatStep()
    {
        using var e = new TestEngine();
        var (c, first) = Setup(e);
        var second = new List<PlatformMsg>();
        c.SetOnPlatform(m =>
        {
            first.Add(m);
            c.SetOnPlatform(second.Add);
        });
        c.Receive(Json(1));
        c.Receive(Json(2));
        c.Receive(Json(3));
        e.Frame();

        Assert.Equal([1], first.Select(m => m.MsgId));
        Assert.Equal([2, 3], second.Select(m => m.MsgId));
    }

    [Fact]
    public void FailingCallbackEndsTheStepAndTheRestFollowNextFrame()
    {
        using var e = new TestEngine();
        var (c, _) = Setup(e);
        var seen = new List<int>();
        c.SetOnPlatform(m =>
        {
            seen.Add(m.MsgId);
            if (m.MsgId == 2)
                throw new InvalidOperationException("callback failed");
        });
        c.Receive(Json(1));
        c.Receive(Json(2));
        c.Receive(Json(3));

        e.Frame();
        Assert.Equal([1, 2], seen);
        // Each message's entry is written before its callback runs, so the one whose callback threw keeps it.
        var handed = e.Entries.Select(x => x.Kind == LogKind.Exception ? "thrown: " + x.Message : x.Message)
            .Where(m => m.StartsWith("PlatformScript.Update: ", StringComparison.Ordinal) || m.StartsWith("thrown: ", StringComparison.Ordinal))
            .ToList();
        Assert.Equal(3, handed.Count);
        Assert.Contains("MsgId = 1,", handed[0]);
        Assert.Contains("MsgId = 2,", handed[1]);
        Assert.Contains("callback failed", handed[2]);
        e.Frame();
        Assert.Equal([1, 2, 3], seen);
    }

    public static TheoryData<string, string> Rejected => new()
    {
        { "MsgId as a string", Json(10).Replace("\"MsgId\":10", "\"MsgId\":\"10\"") },
        { "MsgId 20.0", Json(10).Replace("\"MsgId\":10", "\"MsgId\":20.0") },
        { "MsgId with an exponent", Json(10).Replace("\"MsgId\":10", "\"MsgId\":2e1") },
        { "MsgId null", Json(10).Replace("\"MsgId\":10", "\"MsgId\":null") },
        { "MsgId true", Json(10).Replace("\"MsgId\":10", "\"MsgId\":true") },
        { "ParamInt3 beyond 64 bits", Json(10).Replace("\"ParamInt3\":3", "\"ParamInt3\":9223372036854775808") },
        { "ParamString3 missing", Json(10).Replace(",\"ParamString3\":\"\"", "") },
        { "ParamInt1 missing", Json(10).Replace("\"ParamInt1\":1,", "") },
        { "member name in other case", Json(10).Replace("\"MsgId\"", "\"msgId\"") },
        { "ParamString2 null", Json(10).Replace("\"ParamString2\":\"\"", "\"ParamString2\":null") },
        { "ParamString1 a number", Json(10).Replace("\"ParamString1\":\"\"", "\"ParamString1\":5") },
        { "an array", "[" + Json(10) + "]" },
        { "a bare string", "\"hello\"" },
        { "not JSON", "MsgId=10" },
        { "truncated", Json(10)[..^1] },
        { "empty text", "" },
        { "trailing comma", Json(10)[..^1] + ",}" },
        { "lone surrogate escape in a string", Json(10, "\\ud800") },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void MessageThatDoesNotFitRaisesAndLeavesTheQueueAsItWas(string what, string text)
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        c.Receive(Json(1));

        Assert.ThrowsAny<JsonException>(() => c.Receive(text));
        e.Frame();
        Assert.Equal([1], received.Select(m => m.MsgId));
        _ = what;
    }

    [Fact]
    public void NullTextAndTextWithALoneSurrogateAreRejectedLikeBadJson()
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        Assert.ThrowsAny<JsonException>(() => c.Receive(null!));
        Assert.ThrowsAny<JsonException>(() => c.Receive(Json(10, "\ud800")));
        e.Frame();
        Assert.Empty(received);
    }

    [Fact]
    public void RejectedNativeDeliveryIsLoggedByTheMessengerAndDropped()
    {
        using var e = new TestEngine();
        var (_, received) = Setup(e);
        Messenger.Send("PlatMsgManager", "OnMessage", "{\"MsgId\":\"20\"}");
        Messenger.Send("PlatMsgManager", "OnMessage", Json(20));
        e.Frame();

        Assert.Equal([20], received.Select(m => m.MsgId));
        Assert.Single(e.Entries, x => x.Kind == LogKind.Exception);
    }

    [Theory]
    [InlineData("4294967297", 1)]
    [InlineData("2147483648", int.MinValue)]
    [InlineData("-2147483649", int.MaxValue)]
    [InlineData("-1", -1)]
    [InlineData("-0", 0)]
    [InlineData("9223372036854775807", -1)]
    [InlineData("-9223372036854775808", 0)]
    public void IntegerBeyondThirtyTwoBitsKeepsItsLowThirtyTwoBits(string written, int expected)
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        c.Receive(Json(10).Replace("\"ParamInt2\":2", "\"ParamInt2\":" + written));
        e.Frame();
        Assert.Equal(expected, Assert.Single(received).ParamInt2);
    }

    [Fact]
    public void ExtraMembersAreIgnored()
    {
        using var e = new TestEngine();
        var (c, received) = Setup(e);
        c.Receive(Json(22, "x", ",\"Token\":null,\"Nested\":{\"MsgId\":\"no\"}"));
        e.Frame();
        Assert.Equal("x", Assert.Single(received).ParamString1);
    }

    [Fact]
    public void TextFormKeepsItsDoubledBracesAndQuotesAbsentStringsAsEmpty()
    {
        var msg = new PlatformMsg { MsgId = 20, ParamString1 = "a", ParamString2 = "", ParamString3 = "" };
        Assert.Equal("PlatformMsg {{ MsgId = 20, ParamInt1 = 0, ParamInt2 = 0, ParamInt3 = 0, ParamString1 = \"a\", ParamString2 = \"\", ParamString3 = \"\" }}", msg.ToString());
        Assert.Equal("PlatformMsg {{ MsgId = -5, ParamInt1 = 0, ParamInt2 = 0, ParamInt3 = 0, ParamString1 = \"\", ParamString2 = \"\", ParamString3 = \"\" }}", new PlatformMsg { MsgId = -5 }.ToString());
    }

    [Fact]
    public void TheCallbackIsDeclaredBeforeTheQueue()
    {
        var fields = typeof(PlatformComponent).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(["<OnPlatform>k__BackingField", "_msgQueue"], fields);
    }
}
