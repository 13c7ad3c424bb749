using Engine.Interop;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Interop;

public class JavaClassHandleTests
{
    private const string Helper = DesktopGameHelper.ClassName;

    [Fact]
    public void BindingAClassTheAppDoesNotHaveRaises()
    {
        using var e = new TestEngine();
        var error = Assert.Throws<JavaInteropException>(() => JavaClassHandle.Bind("com.example.Missing"));
        Assert.Contains("ClassNotFoundException: com.example.Missing", error.Message);
    }

    [Fact]
    public void UnregisteredClassCanNoLongerBeBound()
    {
        using var e = new TestEngine();
        // True means the class was registered until now, so the failing Bind below is due to its
        // removal.
        Assert.True(JavaClassRegistry.Unregister(Helper));
        Assert.Throws<JavaInteropException>(() => JavaClassHandle.Bind(Helper));
    }

    /// <summary>
    /// Each entry breaks the signature in one way. GetIntFromPlatform differs from the declared
    /// GetIntFormPlatform by two swapped letters and must stay that way, or the call would match.
    /// Result types count too: GetLongFormPlatform returns long, but GetLongFormPlatform2 returns
    /// int.
    /// </summary>
    public static TheoryData<string, Action<JavaClassHandle>> MismatchedCalls => new()
    {
        { "unknown method", h => h.InvokeStatic<int>("GetIntFromPlatform", 1) },
        { "long where int is declared", h => h.InvokeStatic<int>("GetIntFormPlatform", 1L) },
        { "string where int is declared", h => h.InvokeStatic<int>("GetIntFormPlatform", "1") },
        { "too few arguments", h => h.InvokeStatic("SendEngineMessageToPlatform", 100, 1, 0, 0, "", "") },
        { "too many arguments", h => h.InvokeStatic<string>("GetStringFormPlatform", 1200, 0) },
        { "int result of a long method", h => h.InvokeStatic<int>("GetLongFormPlatform", 2) },
        { "long result of an int method", h => h.InvokeStatic<long>("GetLongFormPlatform2", 1, 0, 0, 0, "", "", "") },
        { "result asked of a void method", h => h.InvokeStatic<int>("SendEngineMessageToPlatform", 100, 1, 0, 0, "", "", "") },
        { "void asked of an int method", h => h.InvokeStatic("GetIntFormPlatform", 1) },
    };

    [Theory]
    [MemberData(nameof(MismatchedCalls))]
    public void CallWithOtherTypesRaisesAnInteropErrorAndDoesNotReachTheMethod(string what, Action<JavaClassHandle> call)
    {
        using var e = new TestEngine();
        using var handle = JavaClassHandle.Bind(Helper);
        var error = Assert.Throws<JavaInteropException>(() => call(handle));
        Assert.Contains("NoSuchMethodError", error.Message);
        // The mismatch is found before the call is dispatched, so nothing is recorded.
        Assert.Empty(JavaClassRegistry.Get<DesktopGameHelper>().Calls);
        // The text only labels the case in test results; the discard marks the parameter as used.
        _ = what;
    }

    [Fact]
    public void NoSuchMethodErrorNamesTheSignatureThatWasAskedFor()
    {
        using var e = new TestEngine();
        using var handle = JavaClassHandle.Bind(Helper);
        var error = Assert.Throws<JavaInteropException>(() => handle.InvokeStatic<long>("GetLongFormPlatform", "x", 2));
        // The signature is in JVM notation and built from the call, not from the declaration: "x"
        // gives Ljava/lang/String;, 2 gives I, and the requested long gives J.
        Assert.Equal($"java.lang.NoSuchMethodError: no static method GetLongFormPlatform(Ljava/lang/String;I)J in class {Helper}", error.Message);
    }

    [Fact]
    public void ErrorRaisedInsideTheMethodReachesTheCallerWithTheOriginalInside()
    {
        using var e = new TestEngine();
        var helper = JavaClassRegistry.Get<DesktopGameHelper>();
        // Replaces the method's body but keeps its signature, so lookup succeeds and the error
        // comes from inside the call.
        helper.Override("GetStringFormPlatform", _ => throw new InvalidOperationException("native failure"));
        using var handle = JavaClassHandle.Bind(Helper);

        var error = Assert.Throws<JavaException>(() => handle.InvokeStatic<string>("GetStringFormPlatform", 1301));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(Helper, error.ClassName);
        Assert.Equal("GetStringFormPlatform", error.Member);
        // The call is recorded even though it threw, because it did reach the method.
        Assert.Single(helper.Calls);
    }

    [Fact]
    public void ReleasedHandleRaisesOnUse()
    {
        using var e = new TestEngine();
        var handle = JavaClassHandle.Bind(Helper);
        // Disposed by hand in mid-test, since the checks are about the handle after its release.
        handle.Dispose();
        Assert.False(handle.IsBound);
        Assert.Throws<JavaInteropException>(() => handle.InvokeStatic<int>("GetIntFormPlatform", 1));
        Assert.Throws<JavaInteropException>(() => handle.ReadStaticField<string>("MANUFACTURER"));
    }

    [Fact]
    public void BuildManufacturerIsTheMakerOfTheDeviceProfile()
    {
        using var e = new TestEngine(new DeviceProfile { Manufacturer = "HUAWEI" });
        using var build = JavaClassHandle.Bind("android.os.Build");
        Assert.Equal("HUAWEI", build.ReadStaticField<string>("MANUFACTURER"));
        // Field reads are as strict as calls: the right name with the wrong type fails, and so
        // does a name the class does not have.
        Assert.Throws<JavaInteropException>(() => build.ReadStaticField<int>("MANUFACTURER"));
        Assert.Throws<JavaInteropException>(() => build.ReadStaticField<string>("BRAND"));
    }

    [Fact]
    public void EveryEngineStartsWithFreshStandIns()
    {
        // Declared outside the using block so that it can be compared with the next engine's
        // helper.
        DesktopGameHelper first;
        using (var e = new TestEngine())
        {
            first = JavaClassRegistry.Get<DesktopGameHelper>();
            // Two changes to carry over: an override that answers 7 and a removed class. The
            // second engine must answer -1 again and find the class.
            first.Override("GetIntFormPlatform", _ => 7);
            JavaClassRegistry.Unregister(AndroidOsBuild.ClassName);
        }

        using var e2 = new TestEngine();
        var second = JavaClassRegistry.Get<DesktopGameHelper>();
        Assert.NotSame(first, second);
        using var handle = JavaClassHandle.Bind(Helper);
        Assert.Equal(-1, handle.InvokeStatic<int>("GetIntFormPlatform", 1));
        Assert.NotNull(JavaClassRegistry.Find(AndroidOsBuild.ClassName));
    }

    [Fact]
    public void NullStringArgumentPassesAsJavaNull()
    {
        using var e = new TestEngine();
        using var handle = JavaClassHandle.Bind(Helper);
        // A typed variable rather than a bare null, so the argument still counts as a Java string
        // when the signature is matched.
        string? absent = null;
        handle.InvokeStatic("SendEngineMessageToPlatform", 203, 0, 0, 0, absent, "", "");
        var call = Assert.Single(JavaClassRegistry.Get<DesktopGameHelper>().Calls);
        // Index 4 is the first string, after the message id and three ints. It keeps its type
        // while its value is null.
        Assert.Equal(JavaType.String, call.Arguments[4].Type);
        Assert.Null(call.Arguments[4].AsString());
    }
}
