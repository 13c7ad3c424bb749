using System.Text;
using Ardo.Building;
using Ardo.Format;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using Game.Scripts.Main.Component;
using TestSupport;

namespace Launcher.Tests.Main;

/// <summary>
/// The built-in launcher scene in a <see cref="HostedEngine"/> whose host serves the folder's "resources" and answers
/// configuration from its "config.json", with a signed main package; the update state and the endpoints are put
/// back afterwards.
/// </summary>
internal sealed class LauncherFixture : IDisposable
{
    public const string DllFolder = "Assets/Game/Resources_moved/HotUpdateDlls/";
    public const string ProbeType = "HotUpdate.ContentProbe";
    public static readonly DateTime StartLocal = new(2025, 3, 8, 9, 5, 30, DateTimeKind.Local);

    private readonly HostedEngine _hosted;

    public LauncherFixture(NetworkReachability network = NetworkReachability.ViaLocalAreaNetwork, Action<DevHostOptions>? configure = null)
    {
        var folder = new TempFolder("launcher-test-");
        Directory.CreateDirectory(folder.Combine("resources"));
        var options = new DevHostOptions { ResourceRoot = folder.Combine("resources"), ConfigFile = folder.Combine("config.json") };
        configure?.Invoke(options);
        Device = new DeviceProfile { Network = network };
        _hosted = new HostedEngine(folder, options, Device);
        PackageUpdateFixture.ResetState();
        LocalClock.Source = () => StartLocal.AddSeconds(Engine.Clock.Now);
        Log.MessageReceived += Stamp;
        Engine.Host.World.Scenes.SceneLoaded += s => SceneLoads.Add((s.Name, Engine.Clock.Now));
    }

    public string Folder => _hosted.Folder.FullPath;
    public string Resources => Path.Combine(Folder, "resources");
    public string ConfigFile => Path.Combine(Folder, "config.json");
    public string MainFolder => Path.Combine(Resources, "Quorrin", "Android", "development");
    public DevHostServer Server => _hosted.Server;
    public DeviceProfile Device { get; }
    public TestEngine Engine => _hosted.Engine;

    /// <summary>Log entries with the manual clock's reading when they were written.</summary>
    public List<(double Time, LogKind Kind, string Message)> Stamped { get; } = new();

    public List<(string Name, double Time)> SceneLoads { get; } = new();

    public void WriteReleaseNotes(string text) => WriteResource("Quorrin/HotUpdateLog.txt", text);

    public void WriteResource(string path, string text)
    {
        string full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A main package with the code image, the three base images and a content scene whose one object carries a
    /// component of the code image (or of <paramref name="sceneComponent"/>). Null entries leave an asset out;
    /// <paramref name="withScene"/> false leaves out the scene.
    /// </summary>
    public PackageManifest BuildMain(byte[]? code = null, IReadOnlyDictionary<string, byte[]?>? bases = null, bool withScene = true,
        string sceneComponent = ProbeType)
    {
        var dlls = new List<AssetInput>();
        if ((code ?? HotUpdateImage.Value) is { } image)
            dlls.Add(AssetInput.FromBytes(DllFolder + "HotUpdate", AssetKind.Bytes, image));
        foreach (var name in new[] { "mscorlib", "System", "System.Core" })
        {
            byte[]? bytes = bases != null && bases.TryGetValue(name, out var b) ? b : File.ReadAllBytes(Path.Combine(ContentPackage.RuntimeFolder, name + ".dll"));
            if (bytes != null)
                dlls.Add(AssetInput.FromBytes(DllFolder + name, AssetKind.Bytes, bytes));
        }

        string scene = $$"""{"name": "Launch", "objects": [{"name": "ContentRoot", "components": [{"type": "{{sceneComponent}}"}]}]}""";
        var scenes = withScene ? [AssetInput.FromBytes("Assets/Game/Scenes/Launch", AssetKind.Scene, Encoding.UTF8.GetBytes(scene))] : new List<AssetInput>();
        return PackageBuilder.Build("DefaultPackage",
        [
            new BundleInput("hotupdate", ".bundle", dlls),
            new BundleInput("scenes", ".bundle", scenes),
        ], MainFolder, _hosted.Signer.Key);
    }

    /// <summary>An assembly "HotUpdate" holding one component type, made once per test run.</summary>
    public static readonly Lazy<byte[]> HotUpdateImage =
        new(() => TestAssemblies.Image("HotUpdate", new Version(1, 0, 0, 0), ProbeType, typeof(Engine.Core.Component)));

    public void LoadScene() => BuiltinResources.Load<Template>("Scenes/Launcher")!.LoadAsScene(SceneLoadMode.Single);

    /// <summary>The active object at a path of names below a root object of the open scenes.</summary>
    public SceneObject? At(string path) => Find(path) is { ActiveInHierarchy: true } found ? found : null;

    /// <summary>The object at a path, shown or hidden.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Engine.Host.World.Scenes.AllObjects().FirstOrDefault(o => o.Parent == null && o.Name == parts[0]);
        return root == null || parts.Length == 1 ? root : root.FindChild(parts[1]);
    }

    public bool IsShown(string path) => At(path) != null;

    /// <summary>Clicks a button as the event system does: only an active, interactable one reacts.</summary>
    public void Click(string path)
    {
        var obj = At(path) ?? throw new InvalidOperationException($"No active object at {path}.");
        obj.GetComponent<Button>()!.OnPointerClick(new PointerClick(default, obj));
    }

    public string Text(string path) => (At(path) ?? throw new InvalidOperationException($"No active object at {path}.")).GetComponent<Label>()!.Text;

    public T Component<T>(string path) where T : class => Find(path)!.GetComponent<T>()!;

    /// <summary>Runs the start and confirms the environment panel as it stands.</summary>
    public void ConfirmPanel()
    {
        Engine.RunUntil(() => IsShown("Canvas/TestPanel"));
        Engine.Frame();
        Click("Canvas/TestPanel/Panel/BtnConfirm");
    }

    public void RunUntilHandOver(double seconds = 30) => Engine.RunUntil(() => At("ContentRoot") != null, seconds);

    /// <summary>Telemetry the event host received, in order: "B:source>target" and "R:event".</summary>
    public List<string> Telemetry() => Server.Journal.Telemetry();

    /// <summary>Waits (frames on the manual clock) until the event host holds that many telemetry requests.</summary>
    public List<string> TelemetryWhenCount(int count)
    {
        Engine.RunUntil(() => Telemetry().Count >= count);
        return Telemetry();
    }

    /// <summary>
    /// Waits without running frames until the event host holds that many telemetry requests, so that requests the
    /// next frames send cannot overtake them on the way.
    /// </summary>
    public void AwaitTelemetry(int count)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (Telemetry().Count < count)
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException($"The event host got {Telemetry().Count} of {count} requests.");
            Thread.Sleep(5);
        }
    }

    /// <summary>The telemetry as pairs in the order of their steps; the two requests of a pair may arrive either way.</summary>
    public List<string> TelemetryPairs() =>
        Telemetry().Chunk(2).Select(pair => string.Join(" ", pair.Order(StringComparer.Ordinal))).ToList();

    public List<string> Logged(string prefix, LogKind? kind = null) =>
        Stamped.Where(x => x.Message.StartsWith(prefix, StringComparison.Ordinal) && (kind == null || x.Kind == kind)).Select(x => x.Message).ToList();

    private void Stamp(string message, string stack, LogKind kind) => Stamped.Add((Engine.Clock.Now, kind, message));

    public void Dispose()
    {
        Log.MessageReceived -= Stamp;
        LocalClock.Reset();
        PackageUpdateFixture.ResetState();
        _hosted.Dispose();
    }
}
