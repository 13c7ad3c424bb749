using System.Text.Json;
using DevHost;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// A development host on free ports serving the packed sample content, a data folder, and runs of the real
/// executable pointed at the host with an automation script.
/// </summary>
public sealed class LauncherSession : IDisposable
{
    private readonly TempFolder _folder = new("talmerix-e2e-");
    private int _scripts;

    public LauncherSession(Action<DevHostOptions>? configure = null)
    {
        var options = new DevHostOptions { ResourceRoot = PackedContent.Folder, UploadFolder = Path.Combine(Root, "uploads") };
        configure?.Invoke(options);
        Server = DevHostServer.Start(options);
        Settings = new Dictionary<string, string>(Server.HostSettings);
    }

    public DevHostServer Server { get; }

    private string Root => _folder.FullPath;

    /// <summary>The host settings handed to the executable; a test may replace one before a run.</summary>
    public Dictionary<string, string> Settings { get; }

    public string DataDir => Path.Combine(Root, "data");

    /// <summary>Hands the executable the packages' key as a PEM file (ArdoTrustedKeyFile) instead of as text.</summary>
    public bool TrustKeyFromFile { get; set; }

    /// <summary>Runs the executable headless (unless told otherwise) with the script lines and extra options.</summary>
    public PlayerProcess Run(IEnumerable<string> script, IEnumerable<string>? options = null, IDictionary<string, string>? environment = null,
        bool headless = true, int timeoutSeconds = 120)
    {
        string file = Path.Combine(Root, $"script{++_scripts}.txt");
        File.WriteAllLines(file, script);
        var args = new List<string> { "--data-dir", DataDir, "--script", file, "--network", "local" };
        if (headless)
            args.Add("--headless");
        foreach (var (name, value) in Settings)
            args.AddRange(["--set", $"{name}={value}"]);
        if (TrustKeyFromFile)
        {
            string key = Path.Combine(Root, "trusted.pem");
            File.WriteAllText(key, PackedContent.PublicKey);
            args.AddRange(["--set", "ArdoTrustedKeyFile=" + key]);
        }
        else
        {
            args.AddRange(["--set", "ArdoTrustedKey=" + PackedContent.PublicKey]);
        }

        args.AddRange(options ?? []);
        return PlayerProcess.Run(args, TimeSpan.FromSeconds(timeoutSeconds), environment);
    }

    /// <summary>The telemetry the event host received, each request as "B:source>target" or "R:event".</summary>
    public List<string> Telemetry() => Server.Journal.Telemetry();

    /// <summary>
    /// The start-up steps whose telemetry arrived, in the order of each step's first request, with the number of its
    /// requests when that is not the pair of a behavioural step and a record.
    /// </summary>
    public List<string> TelemetrySteps()
    {
        var records = new Dictionary<string, string> { ["R:1"] = "软件启动", ["R:56"] = "接收隐私协议", ["R:57"] = "热更开始", ["R:58"] = "热更结束" };
        var steps = new List<string>();
        var counts = new Dictionary<string, int>();
        foreach (var t in Telemetry())
        {
            string step = t.StartsWith("R:", StringComparison.Ordinal) ? records.GetValueOrDefault(t, t) : t[(t.IndexOf('>') + 1)..];
            if (!steps.Contains(step))
                steps.Add(step);
            counts[step] = counts.GetValueOrDefault(step) + 1;
        }

        return steps.Select(s => counts[s] == 2 ? s : $"{s} x{counts[s]}").ToList();
    }

    /// <summary>The stored preferences of the data folder.</summary>
    public JsonElement Preferences()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        Server.Dispose();
        _folder.Dispose();
    }
}
