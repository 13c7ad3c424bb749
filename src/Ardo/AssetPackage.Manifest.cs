using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Ardo.Download;
using Ardo.Format;
using Ardo.Operations;
using Ardo.Sources;
using Engine.Threading;

namespace Ardo;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Makes the manifest of a version the one in force: from the cache when it holds that version, else the built-in
    /// one, else from the host. A manifest is used only when its signature matches the trusted key, it names this
    /// package and version, and every file name in it is a plain name; otherwise nothing changes. In host and web mode
    /// the operation also checks the cache's copies of the manifest's files on a worker (hashing those changed since
    /// they were verified), so that a downloader created afterwards finds its totals without reading files on the main
    /// thread.
    /// </summary>
    public ArdoOperation UpdateManifest(string version, int timeoutSeconds)
    {
        MainThread.AssertMain("AssetPackage.UpdateManifest");
        var sources = _sources;
        if (sources == null)
            return ArdoOperation.FailedWith(NotSetUp());
        if (string.IsNullOrEmpty(version))
            return ArdoOperation.FailedWith($"No version to update the manifest of {Name} to.");
        if (!FileNames.IsPlain(version))
            return ArdoOperation.FailedWith($"'{version}' is not a plain version.");
        if (Manifest is { } inForce && inForce.Version == version)
            return sources is RemoteSources remote ? CheckThenUse(remote, inForce, null) : ArdoOperation.Succeeded();
        switch (sources)
        {
            case LocalSources local:
                return UseLocalManifest(local, version);
            case RemoteSources remote:
                return UseRemoteManifest(remote, version, timeoutSeconds);
            default:
                throw new UnreachableException();
        }
    }

    private ArdoOperation UseLocalManifest(LocalSources sources, string version)
    {
        try
        {
            Manifest = sources.Local.ReadManifest(version, TrustedKey.Load);
            return ArdoOperation.Succeeded();
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return CannotUse(version, e);
        }
    }

    // From the cache when it holds the version, else the built-in copy, else from the host; then checked on a worker.
    private ArdoOperation UseRemoteManifest(RemoteSources sources, string version, int timeoutSeconds)
    {
        ECDsa key;
        try
        {
            key = TrustedKey.Load();
        }
        catch (Exception e) when (IsUnusable(e))
        {
            return CannotUse(version, e);
        }

        if (sources.Cache.ReadManifest(Name, version) is { } stored && TryAccept(stored, version, key, out var cached, out _))
        {
            key.Dispose();
            return CheckThenUse(sources, cached, null);
        }

        if (sources.LocalManifest?.Version == version)
        {
            key.Dispose();
            return CheckThenUse(sources, sources.LocalManifest, null);
        }

        var op = new ArdoOperation();
        string file = FileNames.ManifestFile(Name, version);
        var urls = Distinct(sources.Remote.MainUrl(file), sources.Remote.FallbackUrl(file));
        var timeout = Timeout(timeoutSeconds);
        BackgroundWork.Start(op, async () =>
        {
            using var trusted = key;
            string error = string.Empty;
            foreach (var url in urls)
            {
                byte[] bytes;
                string source;
                try
                {
                    (bytes, source) = await ArdoHttp.GetBytesAsync(url, timeout, MaxManifestBytes).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    error = $"The manifest of {Name} could not be fetched: {e.Message}";
                    continue;
                }

                // A host that serves a bad manifest is not asked again at another address.
                if (!TryAccept(bytes, version, trusted, out var manifest, out string? rejected))
                    return () => op.Finish(OperationStatus.Failed, $"The manifest of {Name} from {source} is rejected: {rejected}");
                return Check(sources, manifest, bytes, op);
            }

            return () => op.Finish(OperationStatus.Failed, error);
        }, CheckFailed(op));
        return op;
    }

    private ArdoOperation CheckThenUse(RemoteSources sources, PackageManifest manifest, byte[]? signed)
    {
        var op = new ArdoOperation();
        BackgroundWork.Start(op, () => Check(sources, manifest, signed, op), CheckFailed(op));
        return op;
    }

    private Action<Exception> CheckFailed(ArdoOperation op) => BackgroundWork.FailWith(op, $"The manifest of {Name} could not be checked");

    // On a worker: stores the signed manifest when it is new and checks the cached files; the step it returns makes
    // the manifest the one in force on the main thread.
    private Action Check(RemoteSources sources, PackageManifest manifest, byte[]? signed, ArdoOperation op)
    {
        var cache = sources.Cache;
        try
        {
            if (signed != null)
                cache.StoreManifest(Name, manifest.Version, signed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return () => op.Finish(OperationStatus.Failed, $"The manifest of {Name} could not be stored: {e.Message}");
        }

        string? warning = null;
        try
        {
            bool missing = false;
            foreach (var bundle in manifest.Bundles)
            {
                if (sources.LocalPath(bundle) == null && !cache.IsVerified(bundle, sources.StoredName(bundle)))
                    missing = true;
            }

            cache.FlushJournal();
            // A download is likely to follow: its fetch code gets compiled meanwhile.
            if (missing)
                FetchWarmUp.Start(sources.Timing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The downloader checks the files again when it is created.
            warning = $"The cache of {Name} could not be checked: {e.Message}";
        }

        return () =>
        {
            if (warning != null)
                PackageManager.Warn(warning);
            if (_sources != sources)
            {
                op.Finish(OperationStatus.Failed, $"Package {Name} was set up again or destroyed while its manifest was checked.");
                return;
            }

            Manifest = manifest;
            op.Finish(OperationStatus.Succeed);
        };
    }

    /// <summary>
    /// Records the manifest's version as the cache's last complete one, once every file it lists is verified there
    /// and its manifest is stored.
    /// </summary>
    private void RecordCompleteVersion(RemoteSources sources, PackageManifest manifest)
    {
        try
        {
            if (sources.Cache.ReadManifest(Name, manifest.Version) != null)
            {
                sources.Cache.RecordCompleteVersion(manifest.Version);
                _complete = manifest;
            }
        }
        catch (IOException e)
        {
            PackageManager.Warn($"The cache of {Name} could not record version {manifest.Version}: {e.Message}");
        }
    }

    private PackageManifest? ReadComplete(RemoteSources sources)
    {
        string? version = sources.Cache.CompleteVersion;
        if (version == null || sources.Cache.ReadManifest(Name, version) is not { } bytes)
            return null;
        try
        {
            using var key = TrustedKey.Load();
            return TryAccept(bytes, version, key, out var manifest, out string? problem) ? manifest : Reject(problem);
        }
        catch (ManifestKeyException e)
        {
            return Reject(e.Message);
        }

        PackageManifest? Reject(string? problem)
        {
            PackageManager.Warn($"The cached manifest {version} of {Name} is not used: {problem}");
            return null;
        }
    }

    private static bool IsUnusable(Exception e) =>
        e is IOException or FormatException or ManifestRejectedException or ManifestKeyException or UnauthorizedAccessException;

    private ArdoOperation CannotUse(string version, Exception e) =>
        ArdoOperation.FailedWith($"The manifest {version} of {Name} cannot be used: {e.Message}");

    private bool TryAccept(byte[] signed, string version, ECDsa key, [NotNullWhen(true)] out PackageManifest? manifest, [NotNullWhen(false)] out string? problem)
    {
        manifest = null;
        problem = null;
        try
        {
            var m = ManifestSignature.Verify(signed, key);
            if (m.PackageName != Name || m.Version != version)
            {
                problem = $"it describes {m.PackageName} {m.Version}, not {Name} {version}.";
                return false;
            }

            manifest = m;
            return true;
        }
        catch (ManifestRejectedException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
