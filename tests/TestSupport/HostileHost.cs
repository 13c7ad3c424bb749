using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that answers every request in one hostile way: a body without end, a body
/// dripped a byte at a time, a redirect, a file cut off and then misanswered ranges. One request a connection; the
/// connection closes after the answer.
/// </summary>
public sealed class HostileHost : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HostileRequest, NetworkStream, CancellationToken, Task> _answer;
    private readonly List<HostileRequest> _requests = new();

    private HostileHost(Func<HostileRequest, NetworkStream, CancellationToken, Task> answer)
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
    public IReadOnlyList<string> Targets => Requests.Select(r => r.Target).ToArray();

    /// <summary>The requests received so far.</summary>
    public IReadOnlyList<HostileRequest> Requests
    {
        get
        {
            lock (_requests)
                return _requests.ToArray();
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
    public static HostileHost Drip(Func<string, byte[]> bodyOf, TimeSpan every) => new(async (request, stream, cancel) =>
    {
        byte[] body = bodyOf(request.Target);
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
    public static HostileHost Redirect(Func<string, string> location) => new(async (request, stream, cancel) =>
        await Head(stream, "302 Found", "Location: " + location(request.Target) + "\r\nContent-Length: 0", cancel));

    /// <summary>
    /// Serves the files of <paramref name="folder"/> by path (the query ignored). The first whole answer of a file
    /// over 1 MiB stops after <paramref name="cutAfter"/> bytes of its announced length; every request
    /// with a Range is answered <paramref name="rangeStatus"/>: 206 with the whole file as bytes 0- (not the range
    /// asked for), or 416.
    /// </summary>
    public static HostileHost CutThenMisranged(string folder, long cutAfter, int rangeStatus)
    {
        var cut = new HashSet<string>(StringComparer.Ordinal);
        return new(async (request, stream, cancel) =>
        {
            string path = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(request.Target.Split('?')[0]).TrimStart('/')));
            if (!path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                await Head(stream, "404 Not Found", "Content-Length: 0", cancel);
                return;
            }

            byte[] body = await File.ReadAllBytesAsync(path, cancel);
            string length = body.Length.ToString(CultureInfo.InvariantCulture);
            if (request.Range != null)
            {
                await (rangeStatus == 416
                    ? Head(stream, "416 Range Not Satisfiable", $"Content-Range: bytes */{length}\r\nContent-Length: 0", cancel)
                    : Head(stream, "206 Partial Content", $"Content-Range: bytes 0-{body.Length - 1}/{length}\r\nContent-Length: {length}", cancel));
                if (rangeStatus == 416)
                    return;
            }
            else
            {
                await Head(stream, "200 OK", "Content-Length: " + length, cancel);
                bool first;
                lock (cut)
                    first = body.Length > Math.Max(cutAfter, 1024 * 1024) && cut.Add(path);
                if (first)
                {
                    await stream.WriteAsync(body.AsMemory(0, (int)cutAfter), cancel);
                    return;
                }
            }

            await stream.WriteAsync(body, cancel);
        });
    }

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
                var request = await ReadHead(stream, _stop.Token);
                lock (_requests)
                    _requests.Add(request);
                await _answer(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the host is stopping.
            }
        }
    }

    // Reads the request head: its target and Range header; a request body is not expected.
    private static async Task<HostileRequest> ReadHead(NetworkStream stream, CancellationToken cancel)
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

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] parts = lines[0].Split(' ');
        string? range = lines.Skip(1).Where(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
            .Select(l => l["Range:".Length..].Trim()).FirstOrDefault();
        return new HostileRequest(parts.Length >= 2 ? parts[1] : "/", range);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}

/// <summary>One request a hostile host received: its target (path and query) and its Range header, if any.</summary>
public sealed record HostileRequest(string Target, string? Range);
