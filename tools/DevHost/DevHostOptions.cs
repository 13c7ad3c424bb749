using System.Globalization;

namespace DevHost;

/// <summary>Everything one development host needs to start.</summary>
public sealed class DevHostOptions
{
    /// <summary>The folder served by the resource hosts, in the resource-host layout. Missing: every file is 404.</summary>
    public string? ResourceRoot { get; set; }

    /// <summary>Where accepted log archives are stored; a temporary folder when not set.</summary>
    public string? UploadFolder { get; set; }

    /// <summary>The journal file (one JSON object per line); none when not set. The journal is kept in memory either way.</summary>
    public string? JournalFile { get; set; }

    /// <summary>
    /// A JSON file with the configuration answers: an object with the members "GetAppCommonConfig" and
    /// "GetAppConfig", each the answer sent as is. A missing member keeps the built-in answer.
    /// </summary>
    public string? ConfigFile { get; set; }

    public DevHostPorts Ports { get; set; } = DevHostPorts.Free;

    /// <summary>Largest request body accepted at all (413 above it); raised to fit <see cref="MaxUploadBytes"/> and its form.</summary>
    public long MaxRequestBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Largest uploaded file accepted by the log-upload route (413 above it).</summary>
    public long MaxUploadBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Room for the multipart framing around an uploaded file.</summary>
    public const long FormAllowance = 64 * 1024;

    /// <summary>The request body limit in force: never below what an upload of the largest accepted size needs.</summary>
    public long RequestLimit => Math.Max(MaxRequestBytes, MaxUploadBytes + FormAllowance);

    /// <summary>Faults in force from the start; more can be added while the host runs.</summary>
    public List<FaultRule> Faults { get; } = new();

    /// <summary>Writes the server's own log (start, errors) to standard output.</summary>
    public bool Verbose { get; set; }

    public const string Usage = """
        dotnet run --project tools/DevHost -- [options]
          --resources DIR        folder served by the resource hosts (default out/resources)
          --uploads DIR          where uploaded log archives go (default out/uploads)
          --journal FILE         append every request to FILE as JSON lines (default out/devhost-journal.jsonl)
          --config FILE          configuration answers: {"GetAppCommonConfig": {...}, "GetAppConfig": {...}}
          --free-ports           listen on free ports instead of 18080-18082, 18090, 18091, 18095
          --max-upload BYTES     largest accepted log archive (default 33554432); the request limit grows to fit
          --fault PATH=SPEC      inject a fault; SPEC: STATUS | delay:MS | wrong-bytes | drop | stall, then @TIMES
                                 to stop after that many requests; a PATH ending in * is a prefix
        """;

    /// <summary>Options of the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static DevHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DevHostOptions
        {
            ResourceRoot = Path.GetFullPath("out/resources"),
            UploadFolder = Path.GetFullPath("out/uploads"),
            JournalFile = Path.GetFullPath("out/devhost-journal.jsonl"),
            Ports = DevHostPorts.Standard,
            Verbose = true,
        };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--resources": o.ResourceRoot = Path.GetFullPath(Next()); break;
                case "--uploads": o.UploadFolder = Path.GetFullPath(Next()); break;
                case "--journal": o.JournalFile = Path.GetFullPath(Next()); break;
                case "--config": o.ConfigFile = Path.GetFullPath(Next()); break;
                case "--free-ports": o.Ports = DevHostPorts.Free; break;
                case "--fault": o.Faults.Add(FaultRule.Parse(Next())); break;
                case "--max-upload":
                    string s = Next();
                    o.MaxUploadBytes = long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
                        ? n
                        : throw new ArgumentException($"--max-upload needs a number of bytes, not '{s}'.");
                    break;
                case "--help" or "-h": throw new HelpRequestedException();
                default: throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }

        return o;
    }
}
