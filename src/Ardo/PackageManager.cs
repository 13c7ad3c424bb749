using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Threading;

namespace Ardo;

/// <summary>
/// The asset-package manager ("Ardo"): the named packages of the process and the default one. Started once per
/// process. Main thread only.
/// </summary>
public static class PackageManager
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static Action<string>? _logger;

    // Each engine starts with no packages: what an earlier engine of the process set up is destroyed.
    static PackageManager() => EngineHost.OnProcessReset(Shutdown);

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public static bool IsStarted { get; private set; }

    /// <summary>The package made default last, or null.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>Every package by name.</summary>
    public static IReadOnlyCollection<AssetPackage> All => Packages.Values;

    /// <summary>
    /// Starts the manager. Its warnings go to the logger, or to the engine log when none is given. A second call
    /// does nothing.
    /// </summary>
    public static void Start(Action<string>? logger = null)
    {
        MainThread.AssertMain("PackageManager.Start");
        if (IsStarted)
            return;
        IsStarted = true;
        _logger = logger;
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? Find(string name)
    {
        MainThread.AssertMain("PackageManager.Find");
        EnsureStarted();
        return Packages.GetValueOrDefault(name);
    }

    /// <summary>The package of that name; throws when there is none.</summary>
    public static AssetPackage Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"There is no package named {name}.");

    /// <summary>Makes a new package; throws when the name is taken or not a valid package name.</summary>
    public static AssetPackage Create(string name)
    {
        MainThread.AssertMain("PackageManager.Create");
        EnsureStarted();
        if (!Format.FileNames.IsPackageName(name))
            throw new ArgumentException($"'{name}' is not a valid package name.", nameof(name));
        if (Packages.ContainsKey(name))
            throw new InvalidOperationException($"A package named {name} exists already.");
        var package = new AssetPackage(name);
        Packages.Add(name, package);
        return package;
    }

    /// <summary>Makes a package the default one.</summary>
    public static void SetDefault(AssetPackage package)
    {
        MainThread.AssertMain("PackageManager.SetDefault");
        EnsureStarted();
        DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));
    }

    /// <summary>Destroys the package of that name and forgets it; true when there was one.</summary>
    public static bool Remove(string name)
    {
        MainThread.AssertMain("PackageManager.Remove");
        EnsureStarted();
        if (!Packages.Remove(name, out var package))
            return false;
        package.Destroy();
        if (DefaultPackage == package)
            DefaultPackage = null;
        return true;
    }

    /// <summary>Destroys every package and returns the manager to its state before <see cref="Start"/>.</summary>
    public static void Shutdown()
    {
        MainThread.AssertMain("PackageManager.Shutdown");
        foreach (var p in Packages.Values.ToArray())
            p.Destroy();
        Packages.Clear();
        DefaultPackage = null;
        _logger = null;
        IsStarted = false;
    }

    internal static void Warn(string message)
    {
        if (_logger != null)
            _logger(message);
        else
            Log.Warning("[Ardo] " + message);
    }

    private static void EnsureStarted()
    {
        if (!IsStarted)
            throw new InvalidOperationException("The package manager is not started.");
    }
}
