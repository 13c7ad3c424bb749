/*
 * Answers device queries from two sources: the current world's device profile gives kind,
 * manufacturer and an optional free-space figure, while the runtime and operating system give the
 * rest.
 */
using Engine.Platform;

namespace Engine.Core;

/// <summary>Facts of the device, read afresh on every call.</summary>
public static class Device
{
    public static string Model => System.OperatingSystem.IsLinux() && File.Exists("/sys/class/dmi/id/product_name")
        ? SafeRead("/sys/class/dmi/id/product_name")
        : "Desktop";

    /// <summary>
    /// Follows the profile's platform, not the real system, so a desktop run with an AndroidPlayer
    /// profile reports Handheld.
    /// </summary>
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
            // A profile figure wins even when it is 0, and the disk is then not queried.
            if (World.Current.Device.FreeMiB is { } fixedFree)
                return fixedFree;
            var drive = new DriveInfo(Path.GetFullPath(App.PersistentDataPath));
            // Divides as long and caps before the cast, which could otherwise overflow;
            // 1,610,612,736 bytes give 1536.
            return (int)Math.Min(int.MaxValue, drive.AvailableFreeSpace / (1024 * 1024));
        }
    }

    /// <summary>
    /// Trims the file's line ending; a denied or failed read gives the same "Desktop" as a missing
    /// file.
    /// </summary>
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
