/*
 * Turns each kind of mode set-up into LocalSources or RemoteSources, and reads the manifest a
 * local folder carries. Resolve lets Expect check the source kinds before it builds folders or a
 * cache; RemoteOf and the root checks reject missing values, all with ArgumentException.
 * TryReadLocal works on a folder already built and answers with false and a reason when the
 * package cannot be used. Nothing is remembered between calls.
 */
using System.Diagnostics.CodeAnalysis;
using Ardo.Download;
using Ardo.Format;
using Ardo.Setup;
using Ardo.Storage;
using Engine.Core;

namespace Ardo.Sources;

/// <summary>Turns a mode set-up into the folders, cache and addresses of one package.</summary>
internal static class SetupResolver
{
    public static PackageSources Resolve(string packageName, ModeSetup setup)
    {
        switch (setup)
        {
            case EditorModeSetup editor:
                Expect(editor.Source, FileSourceKind.Editor);
                // The false for appendExtension affects only StoredName, which LocalSources does
                // not use to find files; the folder gets the source's own option.
                return new LocalSources(setup.Mode,
                    new LocalPackageFolder(editor.Source.Root ?? throw new ArgumentException("The editor source needs a root folder."),
                        packageName, editor.Source.Flag(FileSourceOption.AppendFileExtension), requireSignature: false),
                    appendExtension: false);
            case BuiltinModeSetup builtin:
                Expect(builtin.Builtin, FileSourceKind.Builtin);
                return new LocalSources(setup.Mode, BuiltinFolder(packageName, builtin.Builtin),
                    builtin.Builtin.Flag(FileSourceOption.AppendFileExtension));
            case HostModeSetup host:
                // Cache is a settable property that starts as null, so it is checked here before
                // Expect reads its kind.
                var cache = host.Cache ?? throw new ArgumentException("Host mode needs a cache source.");
                Expect(cache, FileSourceKind.Cache);
                if (host.Builtin != null)
                    Expect(host.Builtin, FileSourceKind.Builtin);
                // A null local folder is allowed here: RemoteSources then takes each readable file
                // from the cache alone.
                return new RemoteSources(setup.Mode,
                    host.Builtin == null ? null : BuiltinFolder(packageName, host.Builtin),
                    new PackageCache(cache.Root ?? Path.Combine(App.PersistentDataPath, "ardo", packageName)),
                    RemoteOf(cache),
                    cache.Flag(FileSourceOption.AppendFileExtension),
                    DownloadTiming.Of(cache));
            case WebModeSetup web:
                Expect(web.Server, FileSourceKind.WebServer);
                Expect(web.Remote, FileSourceKind.WebRemote);
                // The choice decides two things together: the cache root, and whether a scratch
                // folder is handed on for deletion. A kept cache must pass null there, or its
                // files would be lost with the package.
                bool keep = web.Remote.Flag(FileSourceOption.WebCache, true);
                string root = keep
                    ? Path.Combine(App.PersistentDataPath, "ardo-web", packageName)
                    : Path.Combine(Path.GetTempPath(), "ardo-web-" + Guid.NewGuid().ToString("N"), packageName);
                // The extension option is read twice, from the server source for the local folder
                // and from the remote source for host and cache names, so the two may differ. The
                // scratch path is the GUID folder above the package folder.
                return new RemoteSources(setup.Mode,
                    new LocalPackageFolder(Path.Combine(App.StreamingAssetsPath, "ardo", packageName), packageName,
                        web.Server.Flag(FileSourceOption.AppendFileExtension), requireSignature: true),
                    new PackageCache(root),
                    RemoteOf(web.Remote),
                    web.Remote.Flag(FileSourceOption.AppendFileExtension),
                    DownloadTiming.Of(web.Remote),
                    scratch: keep ? null : Path.GetDirectoryName(root));
            default:
                throw new ArgumentException("Unknown mode set-up.");
        }
    }

    /// <summary>
    /// FileSource.Remote may be null for other kinds, while RemoteSources takes a locator that is
    /// not null; this turns a missing one into a clear error.
    /// </summary>
    private static IRemoteFileLocator RemoteOf(FileSource source) =>
        source.Remote ?? throw new ArgumentException($"The {source.Kind} source needs remote addresses.");

    /// <summary>
    /// Shared by built-in and host mode. A given root is taken whole, without the package name
    /// added.
    /// </summary>
    private static LocalPackageFolder BuiltinFolder(string packageName, FileSource source) =>
        new(source.Root ?? Path.Combine(App.StreamingAssetsPath, "ardo", packageName), packageName,
            source.Flag(FileSourceOption.AppendFileExtension), requireSignature: true);

    private static void Expect(FileSource source, FileSourceKind kind)
    {
        if (source.Kind != kind)
            throw new ArgumentException($"A {kind} source is needed here, not a {source.Kind} source.");
    }

    /// <summary>Reads the local folder's own version and manifest; false with a reason when it has none usable.</summary>
    public static bool TryReadLocal(LocalPackageFolder folder, [NotNullWhen(true)] out PackageManifest? manifest, [NotNullWhen(false)] out string? problem)
    {
        // Both results start as null, and each way out sets just one, as the NotNullWhen
        // attributes promise to callers.
        manifest = null;
        problem = null;
        if (!folder.Exists)
        {
            problem = $"No package in {folder.Root}.";
            return false;
        }

        // Only the listed exception types become a reason; others reach the caller. A file that
        // vanishes after the Exists check raises an IOException, so it is covered.
        try
        {
            string version = folder.ReadVersion();
            manifest = folder.ReadManifest(version, TrustedKey.Load);
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or ManifestRejectedException or ManifestKeyException or UnauthorizedAccessException)
        {
            problem = $"The package in {folder.Root} cannot be used: {e.Message}";
            return false;
        }
    }
}
