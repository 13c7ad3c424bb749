/*
 * Gives a test a running host whose files all lie in one temporary folder. Start is the way in, as
 * the constructor is private: it makes the folders, fills the options, lets the caller change them
 * and starts the server. Tests then add files and send requests through Client, and DisposeAsync
 * takes everything down.
 */
using DevHost;
using TestSupport;

namespace DevHost.Tests;

/// <summary>A development host on free ports over a temporary resource folder, and a client for it.</summary>
public sealed class HostFixture : IAsyncDisposable
{
    private readonly TempFolder _folder;

    private HostFixture(TempFolder folder, DevHostServer server)
    {
        _folder = folder;
        Server = server;
    }

    public string Folder => _folder.FullPath;
    public string Resources => Path.Combine(Folder, "resources");
    public DevHostServer Server { get; }
    /// <summary>
    /// No proxy, so machine settings cannot divert the loopback requests; the timeout bounds a
    /// request that is never answered.
    /// </summary>
    public HttpClient Client { get; } = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public static async Task<HostFixture> Start(Action<DevHostOptions>? configure = null)
    {
        var folder = new TempFolder("devhost-test-");
        Directory.CreateDirectory(folder.Combine("resources", "Quorrin", "Android", "1.0"));
        var options = new DevHostOptions
        {
            ResourceRoot = folder.Combine("resources"),
            UploadFolder = folder.Combine("uploads"),
            JournalFile = folder.Combine("journal.jsonl"),
        };
        // Runs after the defaults are set, so a test can replace them as well as add to them.
        configure?.Invoke(options);
        return new HostFixture(folder, await DevHostServer.StartAsync(options));
    }

    /// <summary>Writes a resource file (path below the resource folder, "/" separated) and returns its bytes.</summary>
    public byte[] AddFile(string path, int length)
    {
        var bytes = TestBytes.Random(length, length);
        string full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which cancels requests still pending; the folder goes last
        // because the server's files and journal are in it.
        Client.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
