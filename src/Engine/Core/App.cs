using System.Net.NetworkInformation;
using Engine.Platform;

namespace Engine.Core;

/// <summary>Facts and actions of the running application.</summary>
public static class App
{
    private static World Running => World.Current;

    public static RuntimePlatform Platform => Running.Device.Platform;

    public static bool IsEditor => Running.Device.IsEditor;

    public static string Version => Running.Version;

    public static string ProductName => Running.ProductName;

    public static string CompanyName => Running.CompanyName;

    public static string PersistentDataPath => Running.PersistentDataPath;

    public static string StreamingAssetsPath => Running.StreamingAssetsPath;

    /// <summary>Reachability as the device profile gives it, or detected from the network interfaces.</summary>
    public static NetworkReachability Reachability => Running.Device.Network ?? Detect();

    public static int TargetFrameRate
    {
        get => Running.TargetFrameRate;
        set => Running.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => Running.RunInBackground;
        set => Running.RunInBackground = value;
    }

    /// <summary>A named setting (host addresses and the like), or the fallback when it is not set.</summary>
    public static string Setting(string name, string fallback) =>
        Running.Settings.TryGetValue(name, out var value) ? value : fallback;

    public static void OpenUrl(string url) => Running.Browser.Open(url);

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit(int exitCode = 0) => Running.RequestQuit(exitCode);

    private static NetworkReachability Detect()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }

        return NetworkReachability.NotReachable;
    }
}
