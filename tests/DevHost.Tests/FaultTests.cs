/*
 * Checks how fault rules change a development host's HTTP answers, and that malformed rule texts
 * are refused. Each test that makes requests starts a host of its own through HostFixture, adds
 * rules either to the options before the start or to the running server's Faults, and then calls
 * the host with the fixture's client. Tests of a body that breaks off or stalls ask for the
 * response as soon as its headers arrive and read the stream themselves.
 */
using System.Net;

namespace DevHost.Tests;

public sealed class FaultTests
{
    [Fact]
    public async Task A_status_fault_answers_its_route_with_the_error_the_given_number_of_times()
    {
        await using var h = await HostFixture.Start(o => o.Faults.Add(FaultRule.Parse("/Api/EventLog/RecordByGuest=503@2")));
        string url = h.Server.ApiBase + "/Api/EventLog/RecordByGuest";

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
            statuses.Add((await h.Client.PostAsync(url, null)).StatusCode);
        var other = await h.Client.PostAsync(h.Server.ApiBase + "/Api/EventLog/BehavioralByGuest", null);

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // Requests answered by a fault are journalled too: three to the faulted route and one to
        // the other make 4.
        Assert.Equal(4, h.Server.Journal.Count);
    }

    [Fact]
    public async Task Wrong_bytes_keep_the_length_and_change_the_content()
    {
        await using var h = await HostFixture.Start();
        byte[] bytes = h.AddFile("Quorrin/a.bundle", 5000);
        h.Server.Faults.Add(FaultRule.WrongBytes("/Quorrin/*"));

        byte[] served = await h.Client.GetByteArrayAsync(h.Server.ResourceBase + "/Quorrin/a.bundle");

        Assert.Equal(bytes.Length, served.Length);
        Assert.NotEqual(bytes, served);
    }

    [Fact]
    public async Task A_drop_cuts_the_body_after_its_headers_announced_the_full_length()
    {
        await using var h = await HostFixture.Start();
        h.AddFile("Quorrin/a.bundle", 200_000);
        // One use only, so the last request of the test gets the whole file from the same address.
        h.Server.Faults.Add(FaultRule.Drop("/Quorrin/a.bundle", times: 1));
        string url = h.Server.ResourceBase + "/Quorrin/a.bundle";

        // With the default option GetAsync would buffer the body and throw at the cut, leaving no
        // headers to check.
        using var response = await h.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200_000, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsStreamAsync();
        // Counted outside the lambda so that the bytes read before the exception are still known
        // after it.
        long received = 0;
        var error = await Record.ExceptionAsync(async () =>
        {
            var buffer = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
                received += n;
        });

        Assert.NotNull(error);
        Assert.InRange(received, 1, 199_999);
        Assert.Equal(200_000, (await h.Client.GetByteArrayAsync(url)).Length);
    }

    [Fact]
    public async Task A_stall_sends_part_of_the_body_and_then_nothing_until_the_client_gives_up()
    {
        await using var h = await HostFixture.Start(o => o.Faults.Add(FaultRule.Parse("/Quorrin/*=stall")));
        h.AddFile("Quorrin/a.bundle", 10_000);

        using var response = await h.Client.GetAsync(h.Server.ResourceBase + "/Quorrin/a.bundle", HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[20_000];
        // The buffer has room for the whole file, so a result of exactly 5000 shows that the host
        // stopped halfway through the 10,000 bytes.
        int first = await body.ReadAtLeastAsync(buffer, 5000);
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // ReadAsync never returns -1, so the value survives only if the read throws; an ended body
        // would have set it to 0.
        int more = -1;
        var error = await Record.ExceptionAsync(async () => more = await body.ReadAsync(buffer, giveUp.Token));

        Assert.Equal(5000, first);
        Assert.Equal(-1, more);
        Assert.IsAssignableFrom<OperationCanceledException>(error);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_while_other_routes_answer()
    {
        await using var h = await HostFixture.Start(o =>
        {
            // The delay outlasts the client's 20 second timeout, so this request cannot succeed
            // during the test. It is not awaited; disposing the fixture's client cancels it.
            o.Faults.Add(FaultRule.Delay("/Api/EventLog/RecordByGuest", 60_000));
            o.Faults.Add(FaultRule.Delay("/Api/EventLog/BehavioralByGuest", 1));
        });

        var held = h.Client.PostAsync(h.Server.ApiBase + "/Api/EventLog/RecordByGuest", null);
        var answered = await h.Client.PostAsync(h.Server.ApiBase + "/Api/EventLog/BehavioralByGuest", null);

        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        Assert.False(held.IsCompleted);
    }

    /// <summary>
    /// In order: a path without its leading slash, a success status, a delay without a number, a
    /// count of zero, and a rule with no "=" part.
    /// </summary>
    [Theory]
    [InlineData("x=500")]
    [InlineData("/a=200")]
    [InlineData("/a=delay:")]
    [InlineData("/a=drop@0")]
    [InlineData("/a")]
    public void Unreadable_fault_specs_are_refused(string spec) =>
        Assert.ThrowsAny<ArgumentException>(() => FaultRule.Parse(spec));
}
