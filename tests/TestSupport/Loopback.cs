using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Addresses on 127.0.0.1 for tests of hosts that are down.</summary>
public static class Loopback
{
    /// <summary>A port on 127.0.0.1 where nothing listens (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An http base address on 127.0.0.1 where nothing listens.</summary>
    public static string ClosedAddress() => "http://127.0.0.1:" + ClosedPort();
}
