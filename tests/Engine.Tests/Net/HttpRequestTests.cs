/*
 * Runs HttpRequest against a server started anew for each test and checks the result class, status
 * code, error text and body it ends with. Send only starts the work and the outcome is published
 * while the engine runs a frame, so most tests go through Finish, which runs the engine until
 * IsDone. Faults added to the host before a send shape its answers, and the host's journal shows
 * what reached it. The host serves a directory under the test engine's DataDir, so expected bytes
 * can be read straight from disk.
 */
using System.Collections;
using DevHost;
using Engine.Core;
using Engine.Net;
using Engine.Threading;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly DevHostServer _host;
    private readonly string _resources;
    private readonly TestEngine _e;

    public HttpRequestTests()
    {
        // The engine comes first because its DataDir holds the resource tree, which has to be in
        // place before the server starts on it.
        _e = new TestEngine();
        _resources = Path.Combine(_e.DataDir, "resources");
        Directory.CreateDirectory(Path.Combine(_resources, "Quorrin"));
        // The text opens with an explicit byte order mark. WriteAllText adds none of its own, so
        // the file is 3 + 9 + 1 + 6 = 19 bytes, and tests can tell raw bytes, which keep the mark,
        // from decoded text, which drops it.
        File.WriteAllText(Path.Combine(_resources, "Quorrin", "HotUpdateLog.txt"), "\uFEFF第一行\nsecond");
        _host = DevHostServer.Start(new DevHostOptions { ResourceRoot = _resources });
    }

    public void Dispose()
    {
        // The server stops before the engine because it serves from a directory under the engine's
        // DataDir.
        _host.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// Sends and then runs the engine on the calling thread until the outcome is delivered.
    /// Blocking here instead would never finish, since delivery itself needs that thread.
    /// </summary>
    private HttpRequest Finish(HttpRequest request)
    {
        request.Send();
        _e.RunUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void The_outcome_arrives_on_the_main_thread_during_a_frame()
    {
        var request = HttpRequest.Get(_host.ResourceBase + "/Quorrin/HotUpdateLog.txt");
        request.Send();
        // Waits for the outcome to be queued without running a frame, so the asserts below can
        // show that a queued outcome is not yet visible to the caller.
        SpinWait.SpinUntil(() => MainThread.Pending > 0, TimeSpan.FromSeconds(20));

        Assert.False(request.IsDone);
        Assert.Equal(HttpResult.InProgress, request.Result);
        _e.Frame();

        Assert.True(request.IsDone);
        Assert.Equal((HttpResult.Success, 200L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("第一行\nsecond", request.ResponseText);
        // The raw bytes still include the byte order mark that ResponseText leaves out.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_resources, "Quorrin", "HotUpdateLog.txt")), request.ResponseBytes);
        Assert.Equal("bytes", request.GetResponseHeader("accept-ranges"));
    }

    [Fact]
    public void Each_kind_of_failure_has_its_result_class_and_error_text()
    {
        _host.Faults.Add(FaultRule.Status("/Api/EventLog/RecordByGuest", 500));
        var missing = Finish(HttpRequest.Get(_host.ResourceBase + "/Quorrin/none.txt"));
        // A request built by constructor is given its response handler explicitly; without one
        // ResponseText stays null even on success.
        var failing = Finish(new HttpRequest(_host.ApiBase + "/Api/EventLog/RecordByGuest", "POST") { Response = new BufferedResponse() });
        var refused = Finish(HttpRequest.Get(Loopback.ClosedAddress() + "/x"));
        // The handler throws once body data arrives, which is after the status line, so the
        // request keeps code 200 beside its DataProcessingError.
        var broken = Finish(new HttpRequest(_host.ResourceBase + "/Quorrin/HotUpdateLog.txt", "GET") { Response = new FailingHandler() });
        // An address that cannot be parsed does not throw from Get or Send; it ends as a
        // ConnectionError like a refused connection.
        var malformed = Finish(HttpRequest.Get("not an address"));

        Assert.Equal((HttpResult.ProtocolError, 404L, "HTTP/1.1 404 Not Found"), (missing.Result, missing.ResponseCode, missing.Error));
        Assert.Equal("Not found", missing.ResponseText);
        Assert.Equal((HttpResult.ProtocolError, 500L), (failing.Result, failing.ResponseCode));
        Assert.Equal((HttpResult.ConnectionError, 0L, "Cannot connect to destination host"), (refused.Result, refused.ResponseCode, refused.Error));
        Assert.Equal((HttpResult.DataProcessingError, 200L), (broken.Result, broken.ResponseCode));
        Assert.Contains("disk full", broken.Error);
        Assert.Equal(HttpResult.ConnectionError, malformed.Result);
        Assert.All(new[] { missing, failing, refused, broken, malformed }, r => Assert.True(r.IsDone));
    }

    [Fact]
    public void A_raw_body_and_headers_go_out_as_given_and_no_body_means_no_content_type()
    {
        // The bytes 0x00 and 0xFF would not survive a careless trip through text, so equality in
        // the journal shows that the body went out raw. Its four bytes also give the
        // Content-Length of "4".
        byte[] body = [0x7B, 0x00, 0xFF, 0x7D];
        var post = new HttpRequest(_host.ApiBase + "/Api/EventLog/RecordByGuest", "POST") { Body = body };
        post.SetHeader("Content-Type", "application/json");
        post.SetHeader("X-Trace", "1");
        Finish(post);
        var empty = Finish(new HttpRequest(_host.ApiBase + "/Api/EventLog/BehavioralByGuest", "POST"));

        var sent = Assert.Single(_host.Journal.ForPath("/Api/EventLog/RecordByGuest"));
        Assert.Equal(body, sent.Body);
        Assert.Equal(("application/json", "1", "4"), (sent.Header("Content-Type"), sent.Header("X-Trace"), sent.Header("Content-Length")));
        var bare = Assert.Single(_host.Journal.ForPath("/Api/EventLog/BehavioralByGuest"));
        Assert.Equal("POST", bare.Method);
        Assert.Empty(bare.Body);
        Assert.False(bare.HasHeader("Content-Type"));
        Assert.Equal(HttpResult.Success, empty.Result);
        // Success with null text: no handler was set, so there is nowhere for an answer body to be
        // kept.
        Assert.Null(empty.ResponseText);
    }

    [Fact]
    public void A_multipart_form_carries_its_one_file_part()
    {
        byte[] zip = [0x50, 0x4B, 0x03, 0x04, 9, 8, 7];
        var upload = Finish(HttpRequest.Post(_host.ProductionApiBase + "/Api/EventLog/UploadLogZip",
            new MultipartForm("media", "20240305_140711_abc.zip", "application/zip", zip)));

        Assert.Equal(HttpResult.Success, upload.Result);
        // Single over the whole journal also shows that the upload took exactly one request.
        var record = Assert.Single(_host.Journal.Entries).Upload!;
        Assert.Equal(("media", "20240305_140711_abc.zip", "application/zip"), (record.FieldName, record.FileName, record.ContentType));
        Assert.Equal(zip, File.ReadAllBytes(record.StoredPath));
        Assert.Contains("Stored", upload.ResponseText);
    }

    [Fact]
    public void Releasing_a_running_request_abandons_it_for_good()
    {
        _host.Faults.Add(FaultRule.Stall("/Quorrin/HotUpdateLog.txt"));
        var request = HttpRequest.Get(_host.ResourceBase + "/Quorrin/HotUpdateLog.txt");
        request.Send();
        // Waits until the host has logged the request, so that Dispose meets one already under way
        // and not one still about to connect.
        _e.RunUntil(() => _host.Journal.Count == 1);

        request.Dispose();

        // No frame runs between Dispose and these asserts, so Dispose has to settle the outcome
        // itself instead of queueing it.
        Assert.True(request.IsDone);
        Assert.Equal((HttpResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        // Extra frames give a late completion from the abandoned transfer the chance to overwrite
        // the result, which must not happen.
        _e.Frames(5);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Empty(request.ResponseBytes!);
        // Throws matches the exact type, so a disposed request is told apart from a merely
        // finished one, which throws a plain InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_time_out_applies_only_when_the_caller_sets_one()
    {
        // The host holds its answer for 60 seconds while the request allows 100 milliseconds, so
        // the time-out is what ends it.
        _host.Faults.Add(FaultRule.Delay("/Api/EventLog/RecordByGuest", 60_000));
        var request = new HttpRequest(_host.ApiBase + "/Api/EventLog/RecordByGuest", "POST") { Timeout = TimeSpan.FromMilliseconds(100) };

        Finish(request);

        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
        // A request is good for one send, even when that send failed.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void A_routine_yielding_the_send_resumes_once_the_request_is_done()
    {
        var owner = new SceneObject("Fetcher").AddComponent<Fetcher>();
        owner.Url = _host.ResourceBase + "/Quorrin/HotUpdateLog.txt";
        owner.Run();

        // Text is the last thing the routine sets, so once it is non-null DoneWhenResumed has its
        // final value too.
        _e.RunUntil(() => owner.Text != null);

        Assert.Equal("第一行\nsecond", owner.Text);
        Assert.True(owner.DoneWhenResumed);
    }

    [Fact]
    public void An_awaited_send_continues_on_the_main_thread_from_any_starting_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        string url = _host.ResourceBase + "/Quorrin/HotUpdateLog.txt";
        // A thread-safe bag, because a continuation resuming on the wrong thread could add at the
        // same moment as the other one.
        var resumed = new System.Collections.Concurrent.ConcurrentBag<(int Thread, bool Done)>();
        async Task Fetch()
        {
            var done = await HttpRequest.Get(url).Send();
            resumed.Add((Environment.CurrentManagedThreadId, done.IsDone));
        }

        // One fetch starts on the main thread and one on a pool thread. Both tasks are discarded,
        // so a fetch that throws shows up only as a count that never reaches 2.
        _ = Fetch();
        _ = Task.Run(Fetch);
        _e.RunUntil(() => resumed.Count == 2);

        Assert.All(resumed, r => Assert.Equal((main, true), r));
    }

    /// <summary>
    /// Fails on the first piece of body data it receives, standing for a consumer that cannot store
    /// the answer.
    /// </summary>
    private sealed class FailingHandler : ResponseHandler
    {
        protected internal override void Receive(ReadOnlySpan<byte> data) => throw new IOException("disk full");
    }

    public sealed class Fetcher : Component
    {
        public string Url = "";
        public string? Text;
        public bool DoneWhenResumed;

        public void Run() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            // The using spans the yield, so the request stays alive while the routine is suspended
            // and is released only after its text has been copied out.
            using var request = HttpRequest.Get(Url);
            yield return request.Send();
            DoneWhenResumed = request.IsDone;
            Text = request.ResponseText;
        }
    }

    [Fact]
    public void A_get_of_a_local_path_reads_the_file_and_a_missing_file_is_a_connection_error()
    {
        string path = Path.Combine(_e.DataDir, "StreamingAssets", "ardo", "DefaultPackage", "DefaultPackage.version");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "v1");
        var found = Finish(HttpRequest.Get(path));
        Assert.Equal(HttpResult.Success, found.Result);
        Assert.Equal("v1", found.ResponseText);
        // The same file given as a file URI must work like the plain path.
        Assert.Equal(HttpResult.Success, Finish(HttpRequest.Get(new Uri(path).AbsoluteUri)).Result);

        var missing = Finish(HttpRequest.Get(path + ".missing"));
        Assert.Equal(HttpResult.ConnectionError, missing.Result);
        Assert.StartsWith("Cannot read file: ", missing.Error);
        // Local files can only be read: a POST to an existing path fails as a ConnectionError.
        Assert.Equal(HttpResult.ConnectionError, Finish(new HttpRequest(path, "POST")).Result);
        // Failed local reads are reported through the request alone and leave no warning or error
        // in the log.
        Assert.DoesNotContain(_e.Entries, x => x.Kind != Engine.Diagnostics.LogKind.Log);
    }

    [Fact]
    public void A_buffered_answer_over_its_size_cap_fails_the_request_as_soon_as_it_is_seen()
    {
        // Both hosts send a body without end, one without announcing its size and one announcing
        // it, so the cap has to work while counting received bytes as well as from the announced
        // size.
        using var chunked = HostileHost.Endless(announce: false);
        using var announced = HostileHost.Endless(announce: true);
        string notes = _host.ResourceBase + "/Quorrin/HotUpdateLog.txt";
        string local = Path.Combine(_resources, "Quorrin", "HotUpdateLog.txt");
        long length = new FileInfo(local).Length;

        var endless = Finish(HttpRequest.Get(chunked.Base + "/Quorrin/HotUpdateLog.txt"));
        var huge = Finish(HttpRequest.Get(announced.Base + "/Quorrin/HotUpdateLog.txt"));
        // The cap is inclusive: with the 19-byte file a cap of 18 fails and a cap of 19 succeeds.
        // The local read below follows the same rule.
        var over = Finish(new HttpRequest(notes, "GET") { Response = new BufferedResponse(), MaxResponseBytes = length - 1 });
        var exact = Finish(new HttpRequest(notes, "GET") { Response = new BufferedResponse(), MaxResponseBytes = length });
        var overLocal = Finish(new HttpRequest(local, "GET") { Response = new BufferedResponse(), MaxResponseBytes = length - 1 });

        // These requests set no cap, so the 4194304 bytes (4 × 1024 × 1024) are the limit that Get
        // applies by itself.
        Assert.Equal((HttpResult.DataProcessingError, "The answer is larger than 4194304 bytes"), (endless.Result, endless.Error));
        Assert.Equal(HttpResult.DataProcessingError, huge.Result);
        Assert.Equal((HttpResult.DataProcessingError, HttpResult.Success, HttpResult.DataProcessingError), (over.Result, exact.Result, overLocal.Result));
        Assert.Equal("第一行\nsecond", exact.ResponseText);
    }

    [Theory]
    [InlineData("ftp")]
    [InlineData("gopher")]
    [InlineData("ws")]
    public void A_redirect_to_another_scheme_fails_the_request_with_the_refused_address_and_sends_nothing_there(string scheme)
    {
        using var listener = HostileHost.Endless(announce: false);
        // Keeps the listener's own host and port and swaps only the scheme, so a client that did
        // follow the redirect would connect to the listener and be seen in Targets.
        string refused = scheme + "://" + new Uri(listener.Base).Authority;
        using var redirect = HostileHost.Redirect(refused);

        var request = Finish(HttpRequest.Get(redirect.Base + "/secret-path"));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains(refused + "/secret-path", request.Error);
        Assert.Empty(listener.Targets);
    }
    [Theory]
    [InlineData(5, 200)]
    [InlineData(6, 302)]
    public void Redirects_between_http_addresses_are_followed_five_in_a_row_and_the_sixth_is_the_answer(int hops, long status)
    {
        // Declared before it is assigned because the lambda needs the host's own Base; the lambda
        // runs only when a request arrives, after the assignment.
        HostileHost? chain = null;
        // "/N/path" sends to "/N-1/path" on the same host, and "/0/path" to the resource host.
        chain = HostileHost.Redirect(target =>
        {
            // For "/4/Quorrin/HotUpdateLog.txt" the second slash is at index 2, so left is 4 and
            // the target becomes Base + "/3/Quorrin/HotUpdateLog.txt".
            int slash = target.IndexOf('/', 1);
            int left = int.Parse(target[1..slash], System.Globalization.CultureInfo.InvariantCulture);
            return left == 0 ? _host.ResourceBase + target[slash..] : chain!.Base + "/" + (left - 1) + target[slash..];
        });
        using (chain)
        {
            // Starting at hops - 1 gives exactly that many redirects: "/4/..." passes 4, 3, 2, 1
            // and 0, five redirects, before the resource host answers 200. From "/5/..." the sixth
            // redirect is not followed, and its 302 is returned as a Success.
            var request = Finish(HttpRequest.Get(chain.Base + "/" + (hops - 1) + "/Quorrin/HotUpdateLog.txt"));

            Assert.Equal((HttpResult.Success, status), (request.Result, request.ResponseCode));
            Assert.Equal(hops == 5 ? "第一行\nsecond" : string.Empty, request.ResponseText ?? string.Empty);
        }
    }
}
