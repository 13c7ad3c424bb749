/*
 * Checks what the host's file serving gives out: whole files, single byte ranges and HEAD answers
 * with exact lengths, and which hosts and paths it refuses. Each test starts its own HostFixture
 * and puts files in its resource folder. Ordinary requests go through the fixture's HttpClient,
 * while the path escape cases use a raw socket so that the target reaches the host unchanged.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace DevHost.Tests;

public sealed class ResourceFileTests
{
    [Fact]
    public async Task Serves_whole_files_and_single_ranges_with_exact_lengths()
    {
        await using var h = await HostFixture.Start();
        byte[] bytes = h.AddFile("Quorrin/Android/1.0/main.bundle", 100_000);
        string url = h.Server.ResourceBase + "/Quorrin/Android/1.0/main.bundle";

        using var whole = await h.Client.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(100_000, whole.Content.Headers.ContentLength);
        Assert.Equal(bytes, await whole.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", whole.Headers.AcceptRanges);

        (string Range, long From, long To)[] cases = [("bytes=10-19", 10, 19), ("bytes=99990-", 99990, 99999), ("bytes=-5", 99995, 99999), ("bytes=99990-200000", 99990, 99999)];
        // Both ends of a range are inclusive. In the 100,000 byte file "bytes=-5" means the last
        // five bytes, 99995 to 99999, and an end of 200000 is cut back to 99999.
        foreach (var (range, from, to) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("Range", range);
            using var part = await h.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(to - from + 1, part.Content.Headers.ContentLength);
            Assert.Equal(new ContentRangeHeaderValue(from, to, 100_000), part.Content.Headers.ContentRange);
            // The end of a C# range is exclusive, hence the + 1: 10-19 becomes 10..20, which is
            // ten bytes.
            Assert.Equal(bytes[(int)from..(int)(to + 1)], await part.Content.ReadAsByteArrayAsync());
        }

        using var past = new HttpRequestMessage(HttpMethod.Get, url);
        // The last valid offset is 99999, so a range starting at 100000 has nothing to give; the
        // 416 answer then names only the full length.
        past.Headers.TryAddWithoutValidation("Range", "bytes=100000-");
        using var unsatisfiable = await h.Client.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);
        Assert.Equal("bytes */100000", unsatisfiable.Content.Headers.GetValues("Content-Range").Single());

        using var head = await h.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(100_000, head.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Lists_no_folder_and_serves_files_only_on_the_resource_hosts()
    {
        await using var h = await HostFixture.Start();
        h.AddFile("Quorrin/HotUpdateLog.txt", 10);

        Assert.Equal(HttpStatusCode.NotFound, (await h.Client.GetAsync(h.Server.ResourceBase + "/Quorrin/")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await h.Client.GetAsync(h.Server.ResourceBase + "/Quorrin")).StatusCode);
        // The file exists, so this 404 comes from asking the API host; the next request gets the
        // same path from a resource host.
        Assert.Equal(HttpStatusCode.NotFound, (await h.Client.GetAsync(h.Server.ApiBase + "/Quorrin/HotUpdateLog.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await h.Client.GetAsync(h.Server.ProductionResourceBase + "/Quorrin/HotUpdateLog.txt")).StatusCode);
    }

    /// <summary>
    /// The targets climb with plain dots, encoded dots, encoded slashes and backslashes, and
    /// literal backslashes; the last two try a doubled slash and a symbolic link, with no dots at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Quorrin/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/Quorrin/..%2F..%2Fsecret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/Quorrin\\..\\..\\secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/link/secret.txt")]
    public async Task Never_serves_a_file_outside_the_folder(string target)
    {
        await using var h = await HostFixture.Start();
        // The file really exists one level above the resource folder, so a target that escaped
        // would find it and be answered with 200.
        File.WriteAllText(Path.Combine(h.Folder, "secret.txt"), "secret");
        // The link leads from inside the resource folder back to its parent, so checking the
        // path's text alone would not catch this case.
        Directory.CreateSymbolicLink(Path.Combine(h.Resources, "link"), h.Folder);

        string status = await RawStatusLine(new Uri(h.Server.ResourceBase).Port, target);

        // Any refusal will do, as the host may reject a malformed target with another status than
        // 404.
        Assert.DoesNotContain("200", status);
    }

    /// <summary>Sends a request target exactly as written (a client library would normalise it).</summary>
    private static async Task<string> RawStatusLine(int port, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // A connection closed without an answer gives an empty line, which the caller counts as
        // not served.
        return await reader.ReadLineAsync() ?? "";
    }
}
