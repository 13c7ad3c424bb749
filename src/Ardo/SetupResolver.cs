/*
 * Maps each kind of mode set-up to a PackageSources and reads the manifest a local folder carries.
 * Resolve checks with Expect that each source sits in the right slot, then picks root folders and
 * passes on the options; a wrong set-up throws ArgumentException. TryReadLocal is a separate step
 * on a LocalPackageFolder, and it reports an unusable package as text instead of throwing. No
 * state is kept between calls.
 */
using Ardo.Download;
using Ardo.Format;
using Ardo.Storage;
using Engine.Platform;

namespace Ardo;

/// <summary>Turns a mode set-up into the folders, cache and addresses of one package.</summary>
internal static class SetupResolver
{
    /// <summary>
    /// The runtime type of the set-up picks the case, not its Mode. A null set-up matches no type
    /// pattern and so ends in the default case.
    /// </summary>
    public static PackageSources Resolve(string packageName, ModeSetup setup)
    {
        switch (setup)
        {
            case EditorModeSetup editor:
                Expect(editor.Source, FileSourceKind.Editor);
                // An editor source has no default root, so a null one throws. The extension option
                // reaches only the folder; AppendExtension of the result stays false.
                return new PackageSources
                {
                    Mode = setup.Mode,
                    Local = new LocalPackageFolder(editor.Source.Root ?? throw new ArgumentException("The editor source needs a root folder."),
                        packageName, editor.Source.Flag(FileSourceOption.AppendFileExtension), requireSignature: false),
                };
            case BuiltinModeSetup builtin:
                Expect(builtin.Builtin, FileSourceKind.Builtin);
                return new PackageSources
                {
                    Mode = setup.Mode,
                    Local = BuiltinFolder(packageName, builtin.Builtin),
                    AppendExtension = builtin.Builtin.Flag(FileSourceOption.AppendFileExtension),
                };
            case HostModeSetup host:
                var cache = host.Cache ?? throw new ArgumentException("Host mode needs a cache source.");
                Expect(cache, FileSourceKind.Cache);
                if (host.Builtin != null)
                    Expect(host.Builtin, FileSourceKind.Builtin);
                // Without a built-in source Local is null, and LocalPath then finds nothing. A
                // given cache root is used as it stands; only the default adds "ardo" and the
                // package name.
                return new PackageSources
                {
                    Mode = setup.Mode,
                    Local = host.Builtin == null ? null : BuiltinFolder(packageName, host.Builtin),
                    Cache = new PackageCache(cache.Root ?? Path.Combine(App.PersistentDataPath, "ardo", packageName)),
                    Remote = cache.Remote,
                    AppendExtension = cache.Flag(FileSourceOption.AppendFileExtension),
                    Timing = DownloadTiming.Of(cache),
                };
            case WebModeSetup web:
                Expect(web.Server, FileSourceKind.WebServer);
                Expect(web.Remote, FileSourceKind.WebRemote);
                // A kept cache has a fixed path under "ardo-web", apart from host mode's default
                // "ardo". Otherwise a new GUID gives each call a folder of its own.
                bool keep = web.Remote.Flag(FileSourceOption.WebCache, true);
                string root = keep
                    ? Path.Combine(App.PersistentDataPath, "ardo-web", packageName)
                    : Path.Combine(Path.GetTempPath(), "ardo-web-" + Guid.NewGuid().ToString("N"), packageName);
                bool append = web.Remote.Flag(FileSourceOption.AppendFileExtension);
                // Scratch is the parent of the cache root: for package "Main" the root ends in
                // "ardo-web-<guid>/Main" and Scratch in "ardo-web-<guid>", so deleting it leaves
                // no empty GUID folder behind.
                return new PackageSources
                {
                    Mode = setup.Mode,
                    Local = new LocalPackageFolder(Path.Combine(App.StreamingAssetsPath, "ardo", packageName), packageName,
                        web.Server.Flag(FileSourceOption.AppendFileExtension), requireSignature: true),
                    Cache = new PackageCache(root),
                    Remote = web.Remote.Remote,
                    AppendExtension = append,
                    Timing = DownloadTiming.Of(web.Remote),
                    Scratch = keep ? null : Path.GetDirectoryName(root),
                };
            default:
                throw new ArgumentException("Unknown mode set-up.");
        }
    }

    private static LocalPackageFolder BuiltinFolder(string packageName, FileSource source) =>
        new(source.Root ?? Path.Combine(App.StreamingAssetsPath, "ardo", packageName), packageName,
            source.Flag(FileSourceOption.AppendFileExtension), requireSignature: true);

    /// <summary>
    /// Every slot has the type FileSource, so the compiler cannot catch a cache source passed as a
    /// built-in one; this check does.
    /// </summary>
    private static void Expect(FileSource source, FileSourceKind kind)
    {
        if (source.Kind != kind)
            throw new ArgumentException($"A {kind} source is needed here, not a {source.Kind} source.");
    }

    /// <summary>Reads the local folder's own version and manifest; null with a reason when it has none usable.</summary>
    public static PackageManifest? TryReadLocal(LocalPackageFolder folder, out string? problem)
    {
        problem = null;
        if (!folder.Exists)
        {
            problem = $"No package in {folder.Root}.";
            return null;
        }

        try
        {
            // The version comes first because ReadManifest needs it. TrustedKey.Load is passed
            // uncalled, so a listed exception it throws while the manifest is read becomes a
            // problem text too.
            string version = folder.ReadVersion();
            return folder.ReadManifest(version, TrustedKey.Load);
        }
        catch (Exception e) when (e is IOException or FormatException or ManifestRejectedException or ManifestKeyException or UnauthorizedAccessException)
        {
            problem = $"The package in {folder.Root} cannot be used: {e.Message}";
            return null;
        }
    }
}
