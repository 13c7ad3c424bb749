using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP connection pool of the process: a single <see cref="SocketsHttpHandler"/> behind a single
/// <see cref="HttpClient"/>, shared by the engine's requests and the package manager's downloads, with no time-out of
/// its own and certificate validation left on.
/// </summary>
public static class HttpTransport
{
    /// <summary>Longest wait for a connection to open.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The shared client; other layers (package downloads) send through it too.</summary>
    public static HttpClient Client { get; } = new(new RedirectHandler(new SocketsHttpHandler
    {
        // Bodies arrive as sent: downloads hash and count the bytes on the wire.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // Room for every file a download runs at once, beside the engine's own requests.
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        ConnectTimeout = ConnectTimeout,
        // Redirects are followed by the RedirectHandler, which refuses other schemes.
        AllowAutoRedirect = false,
    }), disposeHandler: false)
    {
        // Time-outs are per request (a cancellation token), so a large file is not cut off by a global limit.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
