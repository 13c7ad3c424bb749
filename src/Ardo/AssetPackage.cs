using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Ardo.Download;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using Ardo.Setup;
using Ardo.Sources;
using Ardo.Storage;
using Engine.Diagnostics;
using Engine.Threading;

namespace Ardo;

/// <summary>
/// A named asset package: its set-up (play mode and file sources), the manifest in force, downloads into its cache,
/// and the assets and scenes loaded from it. Every member is for the main thread; long work runs on workers and
/// finishes its operation on the main thread.
/// </summary>
public sealed partial class AssetPackage
{
    /// <summary>Largest manifest accepted from a host.</summary>
    public const long MaxManifestBytes = 64L * 1024 * 1024;

    private readonly List<PackageDownloader> _downloaders = new();
    private PackageSources? _sources;
    private PackageManifest? _complete;   // the manifest of the version the cache last recorded complete

    internal AssetPackage(string name) => Name = name;

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>True after a successful set-up, until the package is destroyed.</summary>
    public bool IsSetUp => _sources != null;

    /// <summary>The play mode of the last successful set-up.</summary>
    public PackagePlayMode? Mode => _sources?.Mode;

    /// <summary>The manifest in force: the last one loaded, else the last complete one in the cache, else the built-in one.</summary>
    public PackageManifest? Manifest { get; private set; }

    /// <summary>The version of the manifest in force; empty when there is none.</summary>
    public string ActiveVersion => Manifest?.Version ?? string.Empty;

    internal PackageSources? Sources => _sources;

    /// <summary>
    /// Sets the package up for a play mode. The manifest in force becomes the last complete one of the cache, or the
    /// built-in one; a package already set up is set up afresh. Finishes at once.
    /// </summary>
    public ArdoOperation Setup(ModeSetup setup)
    {
        MainThread.AssertMain("AssetPackage.Setup");
        ArgumentNullException.ThrowIfNull(setup);
        PackageSources sources;
        try
        {
            sources = SetupResolver.Resolve(Name, setup);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return ArdoOperation.FailedWith($"Package {Name} cannot be set up: {e.Message}");
        }

        PackageManifest? local = null;
        if (sources.Local is { } folder)
        {
            if (!SetupResolver.TryReadLocal(folder, out local, out string? problem))
            {
                // Without a cache the local folder is the whole package.
                if (sources is LocalSources)
                    return ArdoOperation.FailedWith(problem);
                if (folder.Exists)
                    PackageManager.Warn(problem);
            }
            else if (local.PackageName != Name)
            {
                PackageManager.Warn($"The package in {folder.Root} is named {local.PackageName}, not {Name}; it is not used.");
                local = null;
            }
        }

        sources.LocalManifest = local;
        CancelDownloads();
        _sources = sources;
        _complete = null;
        // Partial downloads stay: the next download of their file goes on from where they end.
        if (sources is RemoteSources remote)
            _complete = ReadComplete(remote);

        Manifest = _complete ?? local;
        return ArdoOperation.Succeeded();
    }

    /// <summary>
    /// Asks for the package's current version: from the host in host and web mode (with "?t=" and a time stamp when
    /// asked, against caches on the way), from the local folder otherwise.
    /// </summary>
    public VersionOperation RequestVersion(bool appendTimeStamp, int timeoutSeconds)
    {
        MainThread.AssertMain("AssetPackage.RequestVersion");
        var op = new VersionOperation();
        switch (_sources)
        {
            case null:
                op.Finish(OperationStatus.Failed, NotSetUp());
                return op;
            case LocalSources local:
                try
                {
                    op.Version = local.Local.ReadVersion();
                    op.Finish(OperationStatus.Succeed);
                }
                catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
                {
                    op.Finish(OperationStatus.Failed, e.Message);
                }

                return op;
            case RemoteSources remote:
                return FetchVersion(remote, op, appendTimeStamp, timeoutSeconds);
            default:
                throw new UnreachableException();
        }
    }

    private VersionOperation FetchVersion(RemoteSources sources, VersionOperation op, bool appendTimeStamp, int timeoutSeconds)
    {
        string file = FileNames.VersionFile(Name);
#pragma warning disable RS0030 // a cache-busting query must differ from every earlier run's, so it is wall time
        string stamp = appendTimeStamp ? "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) : string.Empty;
#pragma warning restore RS0030
        var urls = Distinct(WithQuery(sources.Remote.MainUrl(file), stamp), WithQuery(sources.Remote.FallbackUrl(file), stamp));
        var timeout = Timeout(timeoutSeconds);
        BackgroundWork.Start(op, async () =>
        {
            string error = string.Empty;
            foreach (var url in urls)
            {
                try
                {
                    var (bytes, source) = await ArdoHttp.GetBytesAsync(url, timeout, 4096).ConfigureAwait(false);
                    string version = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                    if (!FileNames.IsPlain(version))
                        throw new FormatException($"The version file at {source} holds no plain version.");
                    return () =>
                    {
                        op.Version = version;
                        op.Finish(OperationStatus.Succeed);
                    };
                }
                catch (Exception e)
                {
                    // Every failure, a malformed address included, ends as the operation's error text.
                    error = e.Message;
                }
            }

            return () => op.Finish(OperationStatus.Failed, error);
        }, BackgroundWork.FailWith(op, $"The version of {Name} could not be requested"));
        return op;
    }

    /// <summary>
    /// A downloader for every file of the manifest in force that is neither built in nor verified in the cache;
    /// null when the package is not set up or has no manifest. A cached file that no longer verifies is deleted and
    /// counted for download.
    /// </summary>
    public PackageDownloader? CreateDownloader(int filesAtOnce, int retries)
    {
        MainThread.AssertMain("AssetPackage.CreateDownloader");
        var sources = _sources;
        var manifest = Manifest;
        if (sources == null || manifest == null)
            return null;
        if (sources is not RemoteSources remote)
            return new PackageDownloader(Name, [], null, filesAtOnce, retries, null);

        var missing = new List<DownloadFile>();
        foreach (var bundle in manifest.Bundles)
        {
            if (remote.ReadablePath(bundle) == null)
                missing.Add(new DownloadFile(bundle, remote.StoredName(bundle)));
        }

        if (missing.Count == 0)
            RecordCompleteVersion(remote, manifest);
        var downloader = new PackageDownloader(Name, missing.ToArray(), remote.Target, filesAtOnce, retries,
            (ended, succeeded) => DownloadEnded(ended, succeeded, remote, manifest));
        if (missing.Count > 0)
            _downloaders.Add(downloader);
        return downloader;
    }

    // Main thread, before the downloader reports its end. A download that brought every file of the manifest still
    // in force makes its version the last complete one.
    private void DownloadEnded(PackageDownloader ended, bool succeeded, RemoteSources remote, PackageManifest manifest)
    {
        _downloaders.Remove(ended);
        if (succeeded && _sources == remote && Manifest == manifest)
            RecordCompleteVersion(remote, manifest);
    }

    /// <summary>
    /// Deletes cached files: those that neither the manifest in force nor the last complete one uses, or all of them.
    /// Partial downloads of other files go too. Refused while a download of this package is running.
    /// </summary>
    public ArdoOperation CleanCache(CacheCleanMode mode)
    {
        MainThread.AssertMain("AssetPackage.CleanCache");
        var sources = _sources;
        if (sources == null)
            return ArdoOperation.FailedWith(NotSetUp());
        if (sources is not RemoteSources remote)
            return ArdoOperation.Succeeded();
        if (_downloaders.Any(d => !d.IsDone))
            return ArdoOperation.FailedWith($"A download of {Name} is running; the cache is left as it is.");

        var keepFiles = new HashSet<string>(StringComparer.Ordinal);
        var keepManifests = new HashSet<string>(StringComparer.Ordinal);
        // A partial download is kept only for a file of the same name and hash.
        var keepPartials = new HashSet<string>(StringComparer.Ordinal);
        if (mode == CacheCleanMode.UnusedFiles)
        {
            foreach (var m in new[] { Manifest, _complete })
            {
                if (m == null)
                    continue;
                keepManifests.Add(FileNames.ManifestFile(Name, m.Version));
                foreach (var b in m.Bundles)
                {
                    keepFiles.Add(remote.StoredName(b));
                    keepPartials.Add(PackageCache.KeptTempName(remote.StoredName(b), b.Sha256));
                }
            }
        }

        var op = new ArdoOperation();
        var cache = remote.Cache;
        BackgroundWork.Start(op, () =>
        {
            if (mode == CacheCleanMode.AllFiles)
                cache.ClearAll();
            else
                cache.CleanUnused(keepFiles, keepManifests, keepPartials);
            return () => op.Finish(OperationStatus.Succeed);
        }, BackgroundWork.FailWith(op, $"The cache of {Name} could not be cleaned"));
        return op;
    }

    /// <summary>
    /// Stops the package's downloads, unloads its assets and forgets its set-up; the cache stays on disk and the
    /// package can be set up again. Finishes at once.
    /// </summary>
    public ArdoOperation Destroy()
    {
        MainThread.AssertMain("AssetPackage.Destroy");
        CancelDownloads();
        UnloadEverything();
        var scratch = (_sources as RemoteSources)?.Scratch;
        _sources = null;
        _complete = null;
        Manifest = null;
        if (scratch != null)
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return ArdoOperation.Succeeded();
    }

    private void CancelDownloads()
    {
        foreach (var d in _downloaders.ToArray())
            d.Cancel();
        _downloaders.Clear();
    }

    private string NotSetUp() => $"Package {Name} is not set up.";

    private static TimeSpan Timeout(int seconds) => TimeSpan.FromSeconds(seconds > 0 ? seconds : ArdoDefaults.RequestTimeoutSeconds);

    private static string WithQuery(string url, string query) =>
        query.Length == 0 ? url : url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query;

    private static string[] Distinct(string a, string b) => a == b ? [a] : [a, b];
}
