using System.Security.Cryptography;
using Ardo.Download;
using Ardo.Format;
using Engine.Threading;

namespace Ardo;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Makes the manifest of a version the one in force: from the cache when it holds that version, else the built-in
    /// one, else from the host. A manifest is used only when its signature matches the trusted key, it names this
    /// package and version, and every file name in it is a plain name; otherwise nothing changes.
    /// </summary>
    public ArdoOperation UpdateManifest(string version, int timeoutSeconds)
    {
        var sources = _sources;
        if (sources == null)
            return ArdoOperation.FailedWith(NotSetUp());
        if (string.IsNullOrEmpty(version))
            return ArdoOperation.FailedWith($"No version to update the manifest of {Name} to.");
        if (!FileNames.IsPlain(version))
            return ArdoOperation.FailedWith($"'{version}' is not a plain version.");
        if (Manifest?.Version == version)
            return ArdoOperation.Succeeded();

        ECDsa key;
        try
        {
            if (!sources.IsRemote)
            {
                Manifest = sources.Local!.ReadManifest(version, TrustedKey.Load);
                return ArdoOperation.Succeeded();
            }

            key = TrustedKey.Load();
        }
        catch (Exception e) when (e is IOException or FormatException or ManifestRejectedException or ManifestKeyException or UnauthorizedAccessException)
        {
            return ArdoOperation.FailedWith($"The manifest {version} of {Name} cannot be used: {e.Message}");
        }

        if (sources.Cache!.ReadManifest(Name, version) is { } stored && TryAccept(stored, version, key, out var cached, out _))
        {
            key.Dispose();
            Manifest = cached;
            return ArdoOperation.Succeeded();
        }

        if (sources.LocalManifest?.Version == version)
        {
            key.Dispose();
            Manifest = sources.LocalManifest;
            return ArdoOperation.Succeeded();
        }

        var op = new ArdoOperation();
        string file = FileNames.ManifestFile(Name, version);
        var urls = Distinct(sources.Remote!.MainUrl(file), sources.Remote.FallbackUrl(file));
        var timeout = Timeout(timeoutSeconds);
        Task.Run(async () =>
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

                if (!TryAccept(bytes, version, trusted, out var manifest, out string? rejected))
                {
                    // A host that serves a bad manifest is not asked again at another address.
                    op.FinishFromAnyThread(OperationStatus.Failed, $"The manifest of {Name} from {source} is rejected: {rejected}");
                    return;
                }

                MainThread.Post(() =>
                {
                    if (_sources != sources)
                    {
                        op.Finish(OperationStatus.Failed, $"Package {Name} was set up again or destroyed while its manifest arrived.");
                        return;
                    }

                    try
                    {
                        sources.Cache.StoreManifest(Name, version, bytes);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        op.Finish(OperationStatus.Failed, $"The manifest of {Name} could not be stored: {e.Message}");
                        return;
                    }

                    Manifest = manifest;
                    op.Finish(OperationStatus.Succeed);
                });
                return;
            }

            op.FinishFromAnyThread(OperationStatus.Failed, error);
        });
        return op;
    }

    private void Commit(PackageSources sources, PackageManifest manifest)
    {
        if (sources.Cache == null)
            return;
        try
        {
            if (sources.Cache.ReadManifest(Name, manifest.Version) != null)
            {
                sources.Cache.SetCommittedVersion(manifest.Version);
                _committed = manifest;
            }
        }
        catch (IOException e)
        {
            PackageManager.Warn($"The cache of {Name} could not record version {manifest.Version}: {e.Message}");
        }
    }

    private PackageManifest? ReadCommitted(PackageSources sources)
    {
        string? version = sources.Cache!.CommittedVersion;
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

    private bool TryAccept(byte[] signed, string version, ECDsa key, out PackageManifest? manifest, out string? problem)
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
