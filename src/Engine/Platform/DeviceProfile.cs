namespace Engine.Platform;

/// <summary>The device this run pretends to be: platform, maker, storage and network.</summary>
public sealed class DeviceProfile
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.AndroidPlayer;

    /// <summary>Android's Build.MANUFACTURER.</summary>
    public string Manufacturer { get; init; } = "Xiaomi";

    /// <summary>Free storage in MiB; null reads the real free space of the data folder.</summary>
    public int? FreeMiB { get; init; }

    /// <summary>Reachability; null detects it from the network interfaces.</summary>
    public NetworkReachability? Network { get; set; }

    public bool IsEditor => Platform is RuntimePlatform.MacEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>Parses a platform word of the command line (android, ios, windows, mac, linux, web).</summary>
    public static RuntimePlatform ParsePlatform(string word, bool editor) => word.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.AndroidPlayer,
        "ios" => RuntimePlatform.IPhonePlayer,
        "windows" => editor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer,
        "mac" => editor ? RuntimePlatform.MacEditor : RuntimePlatform.MacPlayer,
        "linux" => editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer,
        "web" => RuntimePlatform.WebPlayer,
        _ => throw new ArgumentException($"Unknown platform '{word}' (android, ios, windows, mac, linux, web)."),
    };

    public static NetworkReachability ParseNetwork(string word) => word.ToLowerInvariant() switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ViaCarrierDataNetwork,
        "local" => NetworkReachability.ViaLocalAreaNetwork,
        _ => throw new ArgumentException($"Unknown network '{word}' (none, carrier, local)."),
    };
}
