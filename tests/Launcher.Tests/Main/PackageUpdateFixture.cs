using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Ardo;
using Ardo.Building;
using Ardo.Format;
using Ardo.Setup;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main;

/// <summary>
/// A <see cref="HostedEngine"/> whose host serves its whole folder in the host layout, with a "Canvas" object, the
/// update state put back to its initial values, and helpers that build signed packages into the host.
/// </summary>
public sealed class PackageUpdateFixture : IDisposable
{
    public const string HotUpdateLocation = "Assets/Game/Resources_moved/HotUpdateDlls/HotUpdate";

    private readonly HostedEngine _hosted;

    public PackageUpdateFixture(DeviceProfile? device = null, Dictionary<string, string>? settings = null)
    {
        var folder = new TempFolder("pkg-host-");
        _hosted = new HostedEngine(folder, new DevHostOptions { ResourceRoot = folder.FullPath }, device, settings);
        ResetState();
        AppData.ResUrl = Server.ResourceBase;
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    public string Folder => _hosted.Folder.FullPath;

    public DevHostServer Server => _hosted.Server;

    public TestEngine Engine => _hosted.Engine;

    public SceneObject CanvasObject { get; }

    public IEnumerable<string> Messages => Engine.Messages;

    private ECDsa Key => _hosted.Signer.Key;

    /// <summary>The host folder of the main package on Android.</summary>
    public string MainFolder => Path.Combine(Folder, "Quorrin", "Android", "development");

    public string VideoFolder(string name) => Path.Combine(Folder, "Quorrin", "Video", "development", name);

    public string CommonFolder(string name) => Path.Combine(Folder, "Quorrin", "Common", "development", name);

    /// <summary>The folder of a built-in package (or of a kind's probe file) in the streaming assets.</summary>
    public string BuiltinFolder(string name) => Path.Combine(Engine.DataDir, "StreamingAssets", "ardo", name);

    /// <summary>
    /// A process restart inside this engine: the update state and the package manager start afresh, the data folder
    /// and the preferences stay.
    /// </summary>
    public static void Restart()
    {
        ResetState();
        PackageManager.Shutdown();
    }

    /// <summary>Puts every piece of update state back to its initial value, as in a fresh process.</summary>
    public static void ResetState()
    {
        Pum.downloadType = Pum.DownloadType.None;
        Pum.downloadState = Pum.DownloadState.None;
        Pum.downloadName = null;
        Pum.tx_slider = null;
        Pum.sp_slider = null;
        Pum.sp_sliderImage = null;
        Pum.package = null;
        Pum.MainPackage = null;
        Pum.VideoPackage = null;
        Pum.InitVideoPackages = new();
        Pum.InitCommonPackages = new();
        Pum.packageVersion = "";
        Pum.packageName = "";
        Pum.hotUpdate = true;
        Pum.mPlayMode = PackagePlayMode.Host;
        Pum.UpdateResUrl = "";
        Pum.TotalDownloadBytes = 0;
        Pum.downloader = null;
        Pum._startDownloading = false;
        Pum.downloading = 0;
        Pum.updateLog = "";
        LoadHotUpdate.deletePackage = false;
    }

    /// <summary>A main package of a code asset and a filler bundle.</summary>
    public PackageManifest BuildMain(int codeBytes = 4000, int fillerBytes = 20_000, int seed = 1, string? dir = null) =>
        PackageBuilder.Build("DefaultPackage",
        [
            new BundleInput("hotupdate", ".bundle", [AssetInput.FromBytes(HotUpdateLocation, AssetKind.Bytes, Bytes(codeBytes, seed))]),
            new BundleInput("filler", ".bundle", [AssetInput.FromBytes("Assets/Game/Filler", AssetKind.Bytes, Bytes(fillerBytes, seed + 1))]),
        ], dir ?? MainFolder, Key);

    /// <summary>A video package of one clip, its files named with their extension as video packages are read.</summary>
    public PackageManifest BuildVideo(string name, int bytes = 30_000, int seed = 7) =>
        PackageBuilder.Build(name,
            [new BundleInput("clip", ".mp4", [AssetInput.FromBytes("Assets/Video/" + name, AssetKind.Bytes, Bytes(bytes, seed))])],
            VideoFolder(name), Key, appendExtension: true);

    public PackageManifest BuildCommon(string name, int bytes = 10_000, int seed = 9) =>
        PackageBuilder.Build(name,
            [new BundleInput("common", ".bundle", [AssetInput.FromBytes("Assets/Common/" + name, AssetKind.Bytes, Bytes(bytes, seed))])],
            CommonFolder(name), Key);

    /// <summary>Builds a package of the repository's content folder into its place on the host.</summary>
    public PackageManifest BuildFromContent(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "packages", name)))
            dir = dir.Parent;
        var content = ContentPackage.Read(Path.Combine(dir!.FullName, "content", "packages", name));
        string folder = content.Kind == ContentKind.Video ? VideoFolder(name) : CommonFolder(name);
        return PackageBuilder.Build(name, content.ToInputs(), folder, Key, appendExtension: content.Kind == ContentKind.Video);
    }

    /// <summary>Runs the update of a package kind to its end.</summary>
    public Routine RunInit(Pum.DownloadType type, string name = "", double seconds = 30)
    {
        var routine = StartInit(type, name);
        Engine.RunUntil(() => routine.IsDone, seconds);
        return routine;
    }

    /// <summary>Runs the update to its end and gives every download state it passed through, as read frame by frame.</summary>
    public (Routine Routine, List<Pum.DownloadState> States) RunInitWatchingState(Pum.DownloadType type, string name = "")
    {
        var states = new List<Pum.DownloadState>();
        var routine = StartInit(type, name);
        Engine.RunUntil(() =>
        {
            if (states.Count == 0 || states[^1] != Pum.downloadState)
                states.Add(Pum.downloadState);
            return routine.IsDone;
        });
        if (states[^1] != Pum.downloadState)
            states.Add(Pum.downloadState);
        return (routine, states);
    }

    public Routine StartInit(Pum.DownloadType type, string name = "")
    {
        Pum.downloadType = type;
        if (type != Pum.DownloadType.DefaultPackage)
            Pum.packageName = name;
        return Engine.Host.World.Routines.StartDetached(Pum.Init(false));
    }

    /// <summary>Runs a private routine of the manager (the registration, say) to its end.</summary>
    public Routine RunPrivate(string method, params object[] args)
    {
        var steps = (IEnumerator)Invoke(method, args)!;
        var routine = Engine.Host.World.Routines.StartDetached(steps);
        Engine.RunUntil(() => routine.IsDone);
        return routine;
    }

    /// <summary>Calls a private static member of the manager.</summary>
    public static object? Invoke(string method, params object[] args)
    {
        var m = typeof(Pum).GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
            .Single(x => x.Name == method && x.GetParameters().Length == args.Length);
        return m.Invoke(null, args);
    }

    /// <summary>Log entries of a kind whose text starts with a prefix.</summary>
    public List<string> Logged(string prefix, LogKind? kind = null)
    {
        lock (Engine.Entries)
            return Engine.Entries.Where(x => x.Message.StartsWith(prefix, StringComparison.Ordinal) && (kind == null || x.Kind == kind)).Select(x => x.Message).ToList();
    }

    /// <summary>Requests the host received for a path.</summary>
    public int Requests(string path) => Server.Journal.ForPath(path).Count;

    public static byte[] Bytes(int count, int seed) => TestBytes.Random(count, seed);

    /// <summary>Files of the package's download cache.</summary>
    public string[] CachedFiles(string packageName)
    {
        string dir = Path.Combine(Engine.DataDir, "ardo", packageName);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    public void Dispose()
    {
        ResetState();
        _hosted.Dispose();
    }
}
