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

/// <summary>Facts of the device, read afresh on every call.</summary>
public static class Device
{
    public static string Model => System.OperatingSystem.IsLinux() && File.Exists("/sys/class/dmi/id/product_name")
        ? SafeRead("/sys/class/dmi/id/product_name")
        : "Desktop";

    public static DeviceKind Kind => World.Current.Device.Platform is RuntimePlatform.AndroidPlayer or RuntimePlatform.IPhonePlayer
        ? DeviceKind.Handheld
        : DeviceKind.Desktop;

    public static string Name => Environment.MachineName;

    /// <summary>System memory in MiB.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static string Manufacturer => World.Current.Device.Manufacturer;

    /// <summary>Free MiB of the storage holding the persistent data folder, or the profile's figure.</summary>
    public static int FreeStorageMiB
    {
        get
        {
            if (World.Current.Device.FreeMiB is { } fixedFree)
                return fixedFree;
            var drive = new DriveInfo(Path.GetFullPath(App.PersistentDataPath));
            return (int)Math.Min(int.MaxValue, drive.AvailableFreeSpace / (1024 * 1024));
        }
    }

    private static string SafeRead(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (IOException)
        {
            return "Desktop";
        }
        catch (UnauthorizedAccessException)
        {
            return "Desktop";
        }
    }
}

/// <summary>Uniform random integers from the engine's generator.</summary>
public static class Rand
{
    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : World.Current.Random.Next(minInclusive, maxExclusive);
}
