using DevHost;

namespace DevHost.Tests;

/// <summary>A development host on free ports over a temporary resource folder, and a client for it.</summary>
public sealed class HostFixture : IAsyncDisposable
{
    private HostFixture(string folder, DevHostServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }
    public string Resources => Path.Combine(Folder, "resources");
    public DevHostServer Server { get; }
    public HttpClient Client { get; } = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public static async Task<HostFixture> Start(Action<DevHostOptions>? configure = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "devhost-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "resources", "Quorrin", "Android", "1.0"));
        var options = new DevHostOptions
        {
            ResourceRoot = Path.Combine(folder, "resources"),
            UploadFolder = Path.Combine(folder, "uploads"),
            JournalFile = Path.Combine(folder, "journal.jsonl"),
        };
        configure?.Invoke(options);
        return new HostFixture(folder, await DevHostServer.StartAsync(options));
    }

    /// <summary>Writes a resource file (path below the resource folder, "/" separated) and returns its bytes.</summary>
    public byte[] AddFile(string path, int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        string full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
