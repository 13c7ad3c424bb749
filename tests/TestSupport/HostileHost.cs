using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that answers every request in one hostile way: a body without end, a body
/// dripped a byte at a time, a redirect. One request a connection; the connection closes after the answer.
/// </summary>
public sealed class HostileHost : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, NetworkStream, CancellationToken, Task> _answer;
    private readonly List<string> _targets = new();

    private HostileHost(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Base = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string Base { get; }

    /// <summary>The request targets received so far (path and query).</summary>
    public IReadOnlyList<string> Targets
    {
        get
        {
            lock (_targets)
                return _targets.ToArray();
        }
    }

    /// <summary>
    /// A "200" whose body never ends: chunked, or with an announced length of a terabyte when
    /// <paramref name="announce"/> is set.
    /// </summary>
    public static HostileHost Endless(bool announce) => new(async (_, stream, cancel) =>
    {
        string framing = announce ? "Content-Length: 1000000000000" : "Transfer-Encoding: chunked";
        await Head(stream, "200 OK", framing, cancel);
        byte[] piece = new byte[16 * 1024];
        Array.Fill(piece, (byte)'x');
        byte[] chunk = announce ? piece : [.. "4000\r\n"u8.ToArray(), .. piece, .. "\r\n"u8.ToArray()];
        while (true)
        {
            await stream.WriteAsync(chunk, cancel);
        }
    });

    /// <summary>A "200" of <paramref name="body"/> with its length announced, sent one byte every <paramref name="every"/>.</summary>
    public static HostileHost Drip(byte[] body, TimeSpan every) => Drip(_ => body, every);

    /// <summary>Like <see cref="Drip(byte[], TimeSpan)"/>, with the body <paramref name="bodyOf"/> gives for the request's target.</summary>
    public static HostileHost Drip(Func<string, byte[]> bodyOf, TimeSpan every) => new(async (target, stream, cancel) =>
    {
        byte[] body = bodyOf(target);
        await Head(stream, "200 OK", "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture), cancel);
        foreach (byte b in body)
        {
            await stream.WriteAsync(new[] { b }, cancel);
            await stream.FlushAsync(cancel);
            await Task.Delay(every, cancel);
        }
    });

    /// <summary>A "302" to <paramref name="toBase"/> followed by the request's own target.</summary>
    public static HostileHost Redirect(string toBase) => Redirect(target => toBase + target);

    /// <summary>A "302" to the address <paramref name="location"/> gives for the request's target.</summary>
    public static HostileHost Redirect(Func<string, string> location) => new(async (target, stream, cancel) =>
        await Head(stream, "302 Found", "Location: " + location(target) + "\r\nContent-Length: 0", cancel));

    private static Task Head(NetworkStream stream, string status, string framing, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\n" + framing + "\r\nConnection: close\r\n\r\n"), cancel).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string target = await ReadTarget(stream, _stop.Token);
                lock (_targets)
                    _targets.Add(target);
                await _answer(target, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the host is stopping.
            }
        }
    }

    // Reads the request head and returns its target; a request body is not expected.
    private static async Task<string> ReadTarget(NetworkStream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 16384)
        {
            if (await stream.ReadAsync(one, cancel) == 0)
                throw new IOException("The client closed before the end of its request.");
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                break;
        }

        string line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        string[] parts = line.Split(' ');
        return parts.Length >= 2 ? parts[1] : "/";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
