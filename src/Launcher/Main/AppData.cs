/*
 * Holds application settings as static state shared by the whole process: version names, server
 * addresses, log switches and a client identifier. The static constructor runs RestoreDefaults
 * before the first access to the class, so readers find the built-in values until something
 * assigns others. These values live in memory only, except the client identifier, which is also
 * written to the preferences and so outlasts the process. The platform word and the device
 * properties store nothing and ask the engine on each read.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Platform;

namespace Game.Scripts.Main;

/// <summary>Process-wide application state with built-in defaults.</summary>
public static class AppData
{
    public static string ConfigVersion;
    public static List<string> ApiUrls;
    public static List<string> WsUrls;
    public static string ResUrl;
    public static string ResVersion;
    public static string VideoVersion;
    public static string Development;
    public static string Staging;
    public static string Production;

    private static string? _clientGuid;
    private static DateTime _time;
    private static string? _currentAppVersion;
    private static string? _minimumAppVersion;
    private static bool _openLog;
    private static bool _uploadLog;

    /// <summary>
    /// The non-nullable fields above have no initialisers; MemberNotNull on RestoreDefaults is what
    /// tells the compiler that this call fills them. A new non-nullable field needs both an
    /// assignment there and its name in that attribute.
    /// </summary>
    static AppData() => RestoreDefaults();

    /// <summary>Gives every stored member its built-in default, as a new process does.</summary>
    [MemberNotNull(nameof(ConfigVersion), nameof(ApiUrls), nameof(WsUrls), nameof(ResUrl), nameof(ResVersion),
        nameof(VideoVersion), nameof(Development), nameof(Staging), nameof(Production))]
    internal static void RestoreDefaults()
    {
        ConfigVersion = "Config";
        // Each reset builds new lists, so a list reference taken earlier keeps its old contents.
        ApiUrls = new() { HostSettings.DevelopmentApiHost };
        // Derived from the same host as ApiUrls, so both lists start out on one server.
        WsUrls = new() { HostSettings.WebSocketOf(HostSettings.DevelopmentApiHost) };
        ResUrl = HostSettings.DefaultResourceHost;
        ResVersion = "development";
        VideoVersion = "development";
        Development = "development";
        Staging = "staging";
        Production = "production";
        // Drops only the cached copy. The preference stays, so the next read of ClientGuid returns
        // the stored identifier again.
        _clientGuid = null;
        _time = default;
        _currentAppVersion = null;
        _minimumAppVersion = null;
        _openLog = false;
        _uploadLog = false;
    }

    public static DateTime Time
    {
        get => _time;
        set => _time = value;
    }

    public static string? CurrentAppVersion
    {
        get => _currentAppVersion;
        set => _currentAppVersion = value;
    }

    public static string? MinimumAppVersion
    {
        get => _minimumAppVersion;
        set => _minimumAppVersion = value;
    }

    public static bool OpenLog
    {
        get => _openLog;
        set => _openLog = value;
    }

    public static bool UploadLog
    {
        get => _uploadLog;
        set => _uploadLog = value;
    }

    /// <summary>The platform word used in telemetry and resource paths.</summary>
    public static string Platform => App.Platform switch
    {
        RuntimePlatform.MacEditor => "Mac",
        RuntimePlatform.MacPlayer => "Mac",
        RuntimePlatform.WindowsPlayer => "PC",
        RuntimePlatform.WindowsEditor => "PC",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.AndroidPlayer => "Android",
        var other => throw new ArgumentOutOfRangeException(other.ToString()),
    };

    /// <summary>The client identifier: 32 lower-case hexadecimal digits, created once and kept in the preferences.</summary>
    public static string ClientGuid
    {
        get
        {
            if (!string.IsNullOrEmpty(_clientGuid))
                return _clientGuid;
            // The setter builds the same key; change both together, or stored identifiers are no
            // longer found.
            string key = App.CompanyName + "-ClientGuid";
            if (Prefs.HasKey(key))
            {
                _clientGuid = Prefs.GetString(key);
                return _clientGuid;
            }

            // Reached only when neither the cache nor the preferences hold an identifier. Format
            // "N" leaves out hyphens and braces.
            _clientGuid = Guid.NewGuid().ToString("N");
            Prefs.SetString(key, _clientGuid);
            return _clientGuid;
        }
        set
        {
            // The value is taken as given, with no check of its format, and replaces both the
            // cached and the stored identifier.
            _clientGuid = value;
            Prefs.SetString(App.CompanyName + "-ClientGuid", value);
        }
    }

    public static string GetEnv() => "Development";

    public static string DeviceModel => Device.Model;

    public static DeviceKind DeviceType => Device.Kind;

    public static string DeviceName => Device.Name;

    public static int SystemMemorySize => Device.SystemMemorySize;

    public static string OperatingSystem => Device.OperatingSystem;
}
