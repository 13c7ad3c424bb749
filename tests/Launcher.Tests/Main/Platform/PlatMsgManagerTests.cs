using Engine.Core;
using Engine.Interop;
using Game.Scripts.Main.Platform;
using Game.Scripts.Main.Tools;
using TestSupport;

namespace Launcher.Tests.Main.Platform;

public class PlatMsgManagerTests
{
    private const string InitEntry = "[Platform] Init com.brenvoinfo.talmerix.GameHelper";

    private static DesktopGameHelper Helper => JavaClassRegistry.Get<DesktopGameHelper>();

    [Fact]
    public void BeforeInitRequestsDoNothingAndQueriesAnswerTheirDefaults()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();

        manager.SendEngineMessageToPlatform(100, 1, 0, 0, "", "", "");
        Assert.Equal(-1, manager.GetIntFormPlatform(1));
        Assert.Equal(-1L, manager.GetLongFormPlatform(2));
        Assert.Equal(-1L, manager.GetLongFormPlatform2(1, 0, 0, 0, "", "", ""));
        Assert.Equal("", manager.GetStringFormPlatform(1200));
        Assert.Null(manager.PlatformComponent);
        Assert.Empty(Helper.Calls);
        Assert.Null(SceneObject.Find("PlatMsgManager"));
    }

    [Fact]
    public void MemoryStatusRecordHasTheWindowsLayout()
    {
        Assert.Equal(64, System.Runtime.InteropServices.Marshal.SizeOf<PlatMsgManager.MEMORYSTATUSEX>());
        Assert.Equal(8, (int)System.Runtime.InteropServices.Marshal.OffsetOf<PlatMsgManager.MEMORYSTATUSEX>("ullTotalPhys"));
    }

    [Fact]
    public void InstanceIsOneObject()
    {
        Assert.Same(Singleton<PlatMsgManager>.Instance, Singleton<PlatMsgManager>.Instance);
    }

    [Fact]
    public void TwoInitsLeaveOneHiddenPersistentBridgeObjectAndLogTwice()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        var component = manager.PlatformComponent;
        manager.Init();

        var objects = e.Host.World.Scenes.AllObjects().Where(o => o.Name == "PlatMsgManager").ToList();
        var bridge = Assert.Single(objects);
        Assert.Single(bridge.Components.OfType<PlatformComponent>());
        Assert.Same(component, manager.PlatformComponent);
        Assert.Equal(HideFlags.HideAndDontSave, bridge.HideFlags);
        Assert.Same(e.Host.World.Scenes.Persistent, bridge.Scene);
        Assert.Equal(2, e.Messages.Count(m => m == InitEntry));
    }

    [Fact]
    public void BridgeObjectSurvivesASingleSceneLoadAndIsRecreatedOnceDestroyed()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        var first = manager.PlatformComponent!;
        e.Host.World.Scenes.Load("Next", "Scenes/Next", SceneLoadMode.Single, _ => { });
        e.Frame();
        Assert.True(EngineObject.Exists(first));

        EngineObject.Destroy(first.Owner);
        e.Frame();
        manager.Init();
        Assert.NotSame(first, manager.PlatformComponent);
        Assert.Single(e.Host.World.Scenes.AllObjects(), o => o.Name == "PlatMsgManager");
    }

    [Fact]
    public void InitWithoutTheHelperClassRaisesKeepsTheObjectAndTheOldHandle()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        JavaClassRegistry.Unregister(DesktopGameHelper.ClassName);

        Assert.Throws<JavaInteropException>(manager.Init);
        Assert.NotNull(SceneObject.Find("PlatMsgManager"));
        Assert.Equal("", manager.GetStringFormPlatform(1200));
        Assert.DoesNotContain(InitEntry, e.Messages);

        var helper = new DesktopGameHelper(e.Host.World);
        JavaClassRegistry.Register(helper);
        manager.Init();
        JavaClassRegistry.Unregister(DesktopGameHelper.ClassName);
        Assert.Throws<JavaInteropException>(manager.Init);
        Assert.Equal("true", manager.GetStringFormPlatform(1200));
        Assert.Single(e.Messages, m => m == InitEntry);
    }

    [Fact]
    public void RequestReachesTheHelperWithExactlyItsSevenValues()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        manager.SendEngineMessageToPlatform(100, 1, 0, 0, "", "", "");

        var call = Assert.Single(Helper.Calls);
        Assert.Equal("SendEngineMessageToPlatform", call.Method);
        Assert.Equal([100, 1, 0, 0, "", "", ""], call.Arguments.Select(a => a.Value));
        Assert.Equal(
            [JavaType.Int, JavaType.Int, JavaType.Int, JavaType.Int, JavaType.String, JavaType.String, JavaType.String],
            call.Arguments.Select(a => a.Type));
    }

    [Theory]
    [InlineData(-1, -1L)]
    [InlineData(int.MaxValue, 2147483647L)]
    [InlineData(int.MinValue, -2147483648L)]
    [InlineData(0, 0L)]
    public void LongQueryTwoWidensTheNativeIntWithItsSign(int native, long expected)
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        Helper.Override("GetLongFormPlatform2", _ => native);

        Assert.Equal(expected, manager.GetLongFormPlatform2(7, 1, 2, 3, "a", "b", "c"));
        Assert.Equal([7, 1, 2, 3, "a", "b", "c"], Assert.Single(Helper.Calls).Arguments.Select(a => a.Value));
    }

    [Fact]
    public void QueriesReturnTheNativeAnswersUnchanged()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        Helper.Override("GetIntFormPlatform", a => a[0].AsInt() * 10);
        Helper.Override("GetLongFormPlatform", _ => long.MinValue);

        Assert.Equal(30, manager.GetIntFormPlatform(3));
        Assert.Equal(long.MinValue, manager.GetLongFormPlatform(CrossPlatformCmd.GET_LONG_MSG_SYSTEM_TOTAL_MEMORY));
        Assert.Equal("false", manager.GetStringFormPlatform(CrossPlatformCmd.GET_STRING_MSG_IS_H265_SUPPORTED));
    }

    [Fact]
    public void NativeErrorsReachTheCaller()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        Helper.Override("SendEngineMessageToPlatform", _ => throw new InvalidOperationException("no SDK"));
        Helper.Override("GetStringFormPlatform", _ => throw new InvalidOperationException("no SDK"));

        Assert.Throws<JavaException>(() => manager.SendEngineMessageToPlatform(101, 0, 0, 0, "", "", ""));
        Assert.Throws<JavaException>(() => manager.GetStringFormPlatform(1200));
    }

    [Fact]
    public void SignInRequestComesBackAsACallbackMessageOnALaterFrame()
    {
        using var e = new TestEngine();
        var manager = new PlatMsgManager();
        manager.Init();
        var received = new List<(long Frame, PlatformMsg Msg)>();
        manager.PlatformComponent!.SetOnPlatform(m => received.Add((e.Host.World.FrameCount, m)));
        e.Frame();
        long sent = e.Host.World.FrameCount;

        manager.SendEngineMessageToPlatform(CrossPlatformCmd.PLATFORM_MSG_TENCENT_WX_LOGIN, 0, 0, 0, "", "", "");
        e.RunUntil(() => received.Count > 0, timeoutSeconds: 5);

        var (frame, msg) = Assert.Single(received);
        Assert.True(frame > sent);
        Assert.Equal(CrossPlatformCmd.ENGINE_MSG_TENCENT_WX_LOGIN_CALLBACK, msg.MsgId);
        Assert.Equal(CrossPlatformCmd.TENCENT_WX_LOGIN_CALLBACK_SUCCESS, msg.ParamInt1);
        Assert.StartsWith("desktop-wx-", msg.ParamString1);
    }
}
