using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP connection pool of the process: a single <see cref="SocketsHttpHandler"/> behind a single
/// <see cref="HttpClient"/>, with no time-out of its own and certificate validation left on.
/// </summary>
public static class HttpTransport
{
    /// <summary>The shared client; other layers (package downloads) send through it too.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 64,
    }, disposeHandler: false)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
