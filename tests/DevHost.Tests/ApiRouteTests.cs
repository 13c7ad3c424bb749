/*
 * Sends real HTTP requests to a development host and checks both the answer and what the host
 * recorded. Each test starts its own HostFixture, with options changed through a callback where
 * needed, so its journal holds that test's requests alone and can be checked by count and
 * position. The journal is read in two forms, as entries in memory and as a file with one JSON
 * object per line. Form builds the multipart uploads and PostJson fetches the configuration
 * answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevHost.Tests;

public sealed class ApiRouteTests
{
    [Theory]
    [InlineData("/Api/EventLog/BehavioralByGuest")]
    [InlineData("/Api/EventLog/RecordByGuest")]
    public async Task Telemetry_routes_answer_and_the_journal_keeps_the_exact_request(string route)
    {
        await using var h = await HostFixture.Start();
        byte[] body = Encoding.UTF8.GetBytes("{\"Name\":\"\\u8F6F\"}\n\u00e9");
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using var answer = await h.Client.PostAsync(h.Server.ApiBase + route + "?x=a%20b", content);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.NotNull(JsonNode.Parse(await answer.Content.ReadAsStringAsync()));
        var entry = Assert.Single(h.Server.Journal.Entries);
        // Path leaves out the query, while Target keeps it with %20 still escaped.
        Assert.Equal((HostRole.DevelopmentApi, "POST", route, route + "?x=a%20b"), (entry.Role, entry.Method, entry.Path, entry.Target));
        Assert.Equal(body, entry.Body);
        Assert.Equal("application/json", entry.Header("content-type"));

        // Single throws unless the file has exactly one line. In it the body is Base64 and the
        // headers are an array of name and value pairs.
        var line = JsonNode.Parse(File.ReadAllLines(h.Server.Journal.File!).Single())!;
        Assert.Equal(body, Convert.FromBase64String((string)line["body"]!));
        Assert.Equal(route + "?x=a%20b", (string?)line["target"]);
        Assert.Contains(line["headers"]!.AsArray(), p => (string?)p![0] == "Content-Type" && (string?)p[1] == "application/json");
    }

    [Fact]
    public async Task Upload_stores_the_archive_under_its_own_name_and_records_the_clients()
    {
        await using var h = await HostFixture.Start();
        byte[] zip = [0x50, 0x4B, 3, 4, 1, 2, 3];

        using var answer = await h.Client.PostAsync(h.Server.ProductionApiBase + "/Api/EventLog/UploadLogZip", Form("media", "../../escape.zip", zip));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // FileName is the client's text, unchanged, while StoredPath is where the host put the
        // bytes. Length counts the seven bytes of the file, not the multipart text around them.
        var upload = Assert.Single(h.Server.Journal.Entries).Upload!;
        Assert.Equal(("media", "../../escape.zip", "application/zip", 7L), (upload.FieldName, upload.FileName, upload.ContentType, upload.Length));
        // GetDirectoryName works on the text of the path, so a stored path that still contained
        // the client's "../.." would not match.
        Assert.Equal(Path.Combine(h.Folder, "uploads"), Path.GetDirectoryName(upload.StoredPath));
        Assert.Equal(zip, File.ReadAllBytes(upload.StoredPath));
        Assert.False(File.Exists(Path.Combine(h.Folder, "escape.zip")));
    }

    [Fact]
    public async Task Upload_refuses_bad_forms_with_a_client_error_and_stores_nothing()
    {
        // The cap is 1000 bytes, so the 1001-byte file in the first case is over it by one.
        await using var h = await HostFixture.Start(o => o.MaxUploadBytes = 1000);
        string url = h.Server.ProductionApiBase + "/Api/EventLog/UploadLogZip";
        // Opens a part with the right boundary but never ends its headers with a blank line, so
        // the form cannot be parsed.
        var malformed = new ByteArrayContent("--b\r\nno headers end"u8.ToArray());
        malformed.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");

        (HttpContent Content, HttpStatusCode Status)[] cases =
        [
            (Form("media", "a.zip", new byte[1001]), HttpStatusCode.RequestEntityTooLarge),
            (Form("other", "a.zip", new byte[10]), HttpStatusCode.BadRequest),
            (malformed, HttpStatusCode.BadRequest),
            (new StringContent("media=1"), HttpStatusCode.UnsupportedMediaType),
        ];
        // The cases share one host, so each later one also shows that it still answers after a
        // refusal. A file over the cap gives 413, a wrong field name or broken form 400, and a
        // body that is not multipart 415.
        foreach (var (content, status) in cases)
        {
            using var answer = await h.Client.PostAsync(url, content);
            Assert.Equal(status, answer.StatusCode);
        }

        Assert.All(h.Server.Journal.Entries, e => Assert.Null(e.Upload));
        // The folder may be missing or empty. The existence check comes first because
        // EnumerateFiles throws on a missing folder.
        Assert.False(Directory.Exists(Path.Combine(h.Folder, "uploads")) && Directory.EnumerateFiles(Path.Combine(h.Folder, "uploads")).Any());
    }

    [Fact]
    public async Task A_refused_upload_over_the_cap_is_journaled_as_its_first_bytes_and_its_length_in_a_file_without_byte_order_mark()
    {
        await using var h = await HostFixture.Start(o => o.MaxUploadBytes = 10_000);
        string url = h.Server.ProductionApiBase + "/Api/EventLog/UploadLogZip";

        using var refused = await h.Client.PostAsync(url, Form("media", "big.zip", new byte[50_000]));
        using var accepted = await h.Client.PostAsync(url, Form("media", "small.zip", new byte[100]));

        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK), (refused.StatusCode, accepted.StatusCode));
        var (big, small) = (h.Server.Journal.Entries[0], h.Server.Journal.Entries[1]);
        // Body holds only the kept prefix, whereas BodyLength counts the whole request. That is
        // more than the 50,000 file bytes because the multipart headers and boundaries are
        // included.
        Assert.Equal(JournalEntry.KeptPrefix, big.Body.Length);
        Assert.True(big.BodyLength > 50_000, big.BodyLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(small.BodyLength, small.Body.Length);

        byte[] file = File.ReadAllBytes(h.Server.Journal.File!);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual((byte)0xEF, file[0]);
        var lines = Encoding.UTF8.GetString(file).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(JournalEntry.KeptPrefix, Convert.FromBase64String((string)lines[0]["body"]!).Length);
        Assert.Equal(big.BodyLength, (long)lines[0]["bodyLength"]!);
        // Base64 turns 3 bytes into 4 characters, so the full 50,000 bytes would take about 66,700
        // and break this bound.
        Assert.True(file.Length < 20_000, "journal of " + file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
    }

    [Fact]
    public async Task An_upload_cap_above_the_request_limit_raises_the_limit()
    {
        // The 150,000-byte file lies between the two limits: it would be refused if the request
        // limit of 1000 still held, and it passes under the upload cap of 200,000.
        await using var h = await HostFixture.Start(o =>
        {
            o.MaxRequestBytes = 1000;
            o.MaxUploadBytes = 200_000;
        });

        using var answer = await h.Client.PostAsync(h.Server.ProductionApiBase + "/Api/EventLog/UploadLogZip", Form("media", "a.zip", new byte[150_000]));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(150_000, Assert.Single(h.Server.Journal.Entries).Upload!.Length);
    }

    [Fact]
    public async Task Configuration_answers_come_from_the_file_or_the_built_in_default()
    {
        // The random name keeps parallel runs apart. The host is disposed at the end of the try
        // block, before the finally deletes its file.
        string config = Path.Combine(Path.GetTempPath(), "devhost-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, """{"GetAppConfig": {"ServiceUrl": ["a", "b"], "ResUrl": "r"}}""");
        try
        {
            await using var h = await HostFixture.Start(o => o.ConfigFile = config);
            // The file has only a GetAppConfig key, so the second route must fall back to its
            // default: the file replaces answers one by one, not as a set. ToJsonString writes no
            // spaces but keeps the property order, hence the compact text expected below.
            var app = await PostJson(h, "/Api/Config/GetAppConfig");
            var common = await PostJson(h, "/Api/Config/GetAppCommonConfig");

            Assert.Equal("""{"ServiceUrl":["a","b"],"ResUrl":"r"}""", app.ToJsonString());
            Assert.Equal("1.0.0", (string?)common["MinimumAppVersionForAndroid"]);
            Assert.True(DateTime.TryParse((string?)common["Time"], System.Globalization.CultureInfo.InvariantCulture, out _));
        }
        finally
        {
            File.Delete(config);
        }
    }

    [Fact]
    public async Task Built_in_app_configuration_points_at_this_host()
    {
        await using var h = await HostFixture.Start();
        var app = await PostJson(h, "/Api/Config/GetAppConfig");

        // PostJson asks through the production API address, yet the configuration names the
        // development one.
        Assert.Equal(h.Server.ApiBase, (string?)app["ServiceUrl"]![0]);
        Assert.Equal(h.Server.ResourceBase, (string?)app["ResUrl"]);
        Assert.Equal("Config", (string?)app["Packages"]!["ConfigPackage"]);
    }

    [Fact]
    public async Task Web_pages_answer_on_the_web_host()
    {
        await using var h = await HostFixture.Start();
        foreach (string page in new[] { "/privacy-policy/", "/privacy-policy/child/", "/download/", "/service/", "/appstore/" })
        {
            using var answer = await h.Client.GetAsync(h.Server.WebBase + page);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        }

        // An unknown path must give 404, which shows that the pages above are not served by a
        // catch-all.
        Assert.Equal(HttpStatusCode.NotFound, (await h.Client.GetAsync(h.Server.WebBase + "/other/")).StatusCode);
        Assert.Equal(h.Server.WebBase + "/download/", h.Server.HostSettings["OfficialDownloadPage"]);
    }

    /// <summary>
    /// Labels the part application/zip whatever the file name or bytes are.
    /// </summary>
    private static MultipartFormDataContent Form(string field, string fileName, byte[] bytes)
    {
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        return new MultipartFormDataContent { { file, field, fileName } };
    }

    /// <summary>
    /// Checks the status before parsing, so an error answer shows up as a wrong status and not as a
    /// JSON failure.
    /// </summary>
    private static async Task<JsonNode> PostJson(HostFixture h, string route)
    {
        using var answer = await h.Client.PostAsync(h.Server.ProductionApiBase + route, new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }
}
