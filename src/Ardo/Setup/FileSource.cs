using System.Globalization;

namespace Ardo.Setup;

/// <summary>
/// Parameters of one place a package reads from: its kind, root folder, remote addresses and named options.
/// </summary>
public sealed class FileSource
{
    private readonly Dictionary<string, object> _options = new(StringComparer.Ordinal);

    private FileSource(FileSourceKind kind, string? root, IRemoteFileLocator? remote)
    {
        Kind = kind;
        Root = root;
        Remote = remote;
    }

    public FileSourceKind Kind { get; }

    /// <summary>The folder to read or fill; null for the default of the kind.</summary>
    public string? Root { get; }

    /// <summary>Where remote files live (cache and web-remote sources).</summary>
    public IRemoteFileLocator? Remote { get; }

    /// <summary>The options set so far.</summary>
    public IReadOnlyDictionary<string, object> Options => _options;

    /// <summary>A source on a folder made by the editor simulation.</summary>
    public static FileSource Editor(string root) => new(FileSourceKind.Editor, root, null);

    /// <summary>The built-in package; the default root is streaming assets "ardo/PackageName/".</summary>
    public static FileSource Builtin(string? root = null) => new(FileSourceKind.Builtin, root, null);

    /// <summary>The download cache; the default root is the persistent data folder "ardo/PackageName/".</summary>
    public static FileSource Cache(IRemoteFileLocator remote, string? root = null) =>
        new(FileSourceKind.Cache, root, remote ?? throw new ArgumentNullException(nameof(remote)));

    /// <summary>The web player's own server.</summary>
    public static FileSource WebServer(bool webCache = true) => new FileSource(FileSourceKind.WebServer, null, null).WithOption(FileSourceOption.WebCache, webCache);

    /// <summary>The resource host seen from a web player.</summary>
    public static FileSource WebRemote(IRemoteFileLocator remote, bool webCache = true) =>
        new FileSource(FileSourceKind.WebRemote, null, remote ?? throw new ArgumentNullException(nameof(remote))).WithOption(FileSourceOption.WebCache, webCache);

    /// <summary>Sets a named option (see <see cref="FileSourceOption"/>); a later value replaces an earlier one.</summary>
    public void SetOption(string name, object value) => _options[name] = value;

    internal bool Flag(string name, bool fallback = false) =>
        _options.TryGetValue(name, out var v) ? Convert.ToBoolean(v, CultureInfo.InvariantCulture) : fallback;

    internal double Number(string name, double fallback) =>
        _options.TryGetValue(name, out var v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : fallback;

    private FileSource WithOption(string name, object value)
    {
        SetOption(name, value);
        return this;
    }
}
