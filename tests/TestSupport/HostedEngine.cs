using DevHost;
using Engine.Platform;

namespace TestSupport;

/// <summary>
/// The set-up of a test against a resource host: a temporary folder, the development host on free loopback ports
/// serving (part of) it, a signing key the engine trusts, and a headless test engine whose settings point at the
/// host. The package manager starts and ends shut down. Disposing stops them in reverse order and removes the folder.
/// </summary>
public sealed class HostedEngine : IDisposable
{
    /// <param name="folder">The test's folder; the fixture owns it from here on.</param>
    /// <param name="host">The host's options (what it serves, its configuration file).</param>
    /// <param name="settings">Engine settings added to the host's and the trusted key, and overriding them.</param>
    public HostedEngine(TempFolder folder, DevHostOptions host, DeviceProfile? device = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Folder = folder;
        try
        {
            Server = DevHostServer.Start(host);
            var all = Signer.TrustSettings(Server.HostSettings);
            foreach (var (name, value) in settings ?? new Dictionary<string, string>())
                all[name] = value;
            Engine = new TestEngine(device, all);
        }
        catch
        {
            // A set-up that fails half-way must not leave a host listening or a folder behind for the next test.
            Engine?.Dispose();
            Server?.Dispose();
            Signer.Dispose();
            Folder.Dispose();
            throw;
        }
    }

    public TempFolder Folder { get; }

    public SigningKey Signer { get; } = new();

    public DevHostServer Server { get; }

    public TestEngine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
        Signer.Dispose();
        Folder.Dispose();
    }
}
