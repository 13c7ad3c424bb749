/*
 * Holds the start values that the EngineHost constructor reads to build its World; the
 * initialisers let an engine start with no option set, headless and on the system clock.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>Everything one engine instance needs to start.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();
    /// <summary>
    /// The host disposes this backend with itself, and also when starting fails, so each engine
    /// needs its own instance.
    /// </summary>
    public IEngineBackend Backend { get; init; } = new HeadlessBackend();
    public DeviceProfile Device { get; init; } = new();
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "talmerix-data");
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "Talmerix";
    public string CompanyName { get; init; } = "Brenvoinfo";
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>
    /// When null, the host creates a SystemBrowser instead.
    /// </summary>
    public IBrowser? Browser { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Seconds between automatic saves of the preference store.</summary>
    public double PreferencesSaveInterval { get; init; } = 5;
}
