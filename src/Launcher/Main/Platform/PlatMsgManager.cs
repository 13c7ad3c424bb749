using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Interop;
using Game.Scripts.Main.Tools;

namespace Game.Scripts.Main.Platform;

/// <summary>
/// The app's side of the bridge to the native helper class: sets up the hidden, persistent object "PlatMsgManager"
/// that receives native messages, and sends requests and queries as static calls of the helper.
/// </summary>
public class PlatMsgManager : Singleton<PlatMsgManager>
{
    private const string JavaGameHelperClass = "com.brenvoinfo.talmerix.GameHelper";

    private SceneObject? _platformObject;

    /// <summary>The receiver on the bridge object; none until the first <see cref="Init"/>.</summary>
    public PlatformComponent? PlatformComponent;

    private JavaClassHandle? _javaGameHelper;

    public PlatMsgManager()
    {
    }

    /// <summary>Creates the bridge object once and binds the native helper class on every call.</summary>
    public void Init()
    {
        if (!EngineObject.Exists(_platformObject))
        {
            _platformObject = new SceneObject("PlatMsgManager") { HideFlags = HideFlags.HideAndDontSave };
            PlatformComponent = _platformObject.AddComponent<PlatformComponent>();
            _platformObject.PersistAcrossSceneLoads();
        }

        var bound = JavaClassHandle.Bind(JavaGameHelperClass);
        _javaGameHelper?.Dispose();
        _javaGameHelper = bound;
        Log.Info("[Platform] Init " + JavaGameHelperClass);
    }

    /// <summary>Sends a request by message id; any answer comes back later as a native message. A null string passes as Java null.</summary>
    public void SendEngineMessageToPlatform(int msgId, int paramInt1, int paramInt2, int paramInt3, string? paramString1, string? paramString2, string? paramString3)
    {
        if (_javaGameHelper == null)
            return;
        _javaGameHelper.InvokeStatic("SendEngineMessageToPlatform", msgId, paramInt1, paramInt2, paramInt3, paramString1, paramString2, paramString3);
    }

    public int GetIntFormPlatform(int type) =>
        _javaGameHelper == null ? -1 : _javaGameHelper.InvokeStatic<int>("GetIntFormPlatform", type);

    public long GetLongFormPlatform(int type) =>
        _javaGameHelper == null ? -1 : _javaGameHelper.InvokeStatic<long>("GetLongFormPlatform", type);

    /// <summary>A query with the arguments of a request; the native int answer is widened with its sign.</summary>
    public long GetLongFormPlatform2(int type, int paramInt1, int paramInt2, int paramInt3, string? paramString1, string? paramString2, string? paramString3) =>
        _javaGameHelper == null
            ? -1
            : _javaGameHelper.InvokeStatic<int>("GetLongFormPlatform2", type, paramInt1, paramInt2, paramInt3, paramString1, paramString2, paramString3);

    public string GetStringFormPlatform(int type) =>
        _javaGameHelper == null ? string.Empty : _javaGameHelper.InvokeStatic<string>("GetStringFormPlatform", type);

    /// <summary>Available physical memory in bytes (Windows only).</summary>
    protected ulong GetWinAvailMemory() => QueryMemoryStatus().ullAvailPhys;

    /// <summary>Total physical memory in bytes (Windows only).</summary>
    protected ulong GetWinTotalMemory() => QueryMemoryStatus().ullTotalPhys;

    /// <summary>Memory the runtime has reserved for the app, in bytes.</summary>
    protected long GetWinUsedMemory() => GC.GetGCMemoryInfo().TotalCommittedBytes;

    private static MEMORYSTATUSEX QueryMemoryStatus()
    {
        var status = new MEMORYSTATUSEX { dwLength = 64 };
        GlobalMemoryStatusEx(ref status);
        return status;
    }

    [DllImport("kernel32.dll")]
    private static extern void GlobalMemoryStatusEx(ref MEMORYSTATUSEX lpBuffer);

    /// <summary>The Windows memory status record, laid out as Windows defines it (64 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MEMORYSTATUSEX
    {
        public uint dwLength;
        public uint dwMemoryLoad;
        public ulong ullTotalPhys;
        public ulong ullAvailPhys;
        public ulong ullTotalPageFile;
        public ulong ullAvailPageFile;
        public ulong ullTotalVirtual;
        public ulong ullAvailVirtual;
        public ulong ullAvailExtendedVirtual;
    }
}
