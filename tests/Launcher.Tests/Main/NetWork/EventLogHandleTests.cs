/*
 * Checks the launcher's telemetry requests end to end: EventLogHandle sends over HTTP to a local
 * DevHostServer, whose journal shows what arrived, while the engine's log entries show how each
 * request ended. The send calls return before their requests are done, so each test sends first
 * and then runs frames with RunUntil until the expected entries appear. The host starts before the
 * engine because the engine takes its addresses from the host's settings. Server faults, an
 * unreachable host and a destroyed component are covered as well.
 */
using System.Text;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Game.Scripts.Main;
using Game.Scripts.Main.NetWork;
using TestSupport;

namespace Launcher.Tests.Main.NetWork;

public sealed class EventLogHandleTests : IDisposable
{
    private const string Behavioral = "/Api/EventLog/BehavioralByGuest";
    private const string Record = "/Api/EventLog/RecordByGuest";

    private readonly DevHostServer _host = DevHostServer.Start(new DevHostOptions());
    /// <summary>
    /// Not readonly, because UseEventHost replaces the engine and the component in the middle of a
    /// test.
    /// </summary>
    private TestEngine _e;
    private EventLogHandle _handle;

    public EventLogHandleTests()
    {
        _e = new TestEngine(settings: _host.HostSettings);
        _handle = new SceneObject("Events").AddComponent<EventLogHandle>();
    }

    public void Dispose()
    {
        // The engine goes first, so that it does not outlive the host it sends to.
        _e.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Starts the engine again with another EventHost and the host's other settings unchanged. Call
    /// it before sending anything: the log entries read afterwards are those of the new engine, and
    /// the component has to be created anew in it.
    /// </summary>
    private void UseEventHost(string eventHost)
    {
        var settings = new Dictionary<string, string>(_host.HostSettings) { ["EventHost"] = eventHost };
        _e.Dispose();
        _e = new TestEngine(settings: settings);
        _handle = new SceneObject("Events").AddComponent<EventLogHandle>();
    }

    private LogEntry[] Entries(LogKind kind) => _e.Entries.Where(x => x.Kind == kind).ToArray();

    [Fact]
    public void A_launch_pair_sends_the_exact_bodies_and_logs_one_success_per_request()
    {
        string guid = AppData.ClientGuid;
        _handle.SendBehavioralByGuest("Android", EventLogHandle.BehavioralLaunch);
        _handle.SendRecordByGuest(1, null);

        // Waits for both successes, since the journal and log checks below need the two requests
        // to be complete.
        _e.RunUntil(() => Entries(LogKind.Log).Count(x => x.Message.StartsWith("[Http] Success: ", StringComparison.Ordinal)) == 2);

        var step = Assert.Single(_host.Journal.ForPath(Behavioral));
        var record = Assert.Single(_host.Journal.ForPath(Record));
        Assert.Equal(Encoding.ASCII.GetBytes($$"""{"Name":"{{guid}}","Source":"Android","Target":"\u8F6F\u4EF6\u542F\u52A8"}"""), step.Body);
        Assert.Equal(Encoding.ASCII.GetBytes($$"""{"DeviceId":"{{guid}}","Event":1,"Value":null}"""), record.Body);
        Assert.All(new[] { step, record }, e => Assert.Equal(("POST", "application/json", HostRole.DevelopmentApi), (e.Method, e.Header("Content-Type"), e.Role)));
        // The two requests may finish in either order, so both sides are sorted before they are
        // compared.
        Assert.Equal(
            new[] { "[Http] Success: " + _host.ApiBase + Behavioral, "[Http] Success: " + _host.ApiBase + Record }.Order(),
            Entries(LogKind.Log).Select(x => x.Message).Where(m => m.StartsWith("[Http]", StringComparison.Ordinal)).Order());
        Assert.Empty(Entries(LogKind.Exception));
    }

    [Fact]
    public void An_error_status_becomes_one_exception_entry_per_request_and_the_caller_goes_on()
    {
        // The wildcard covers both event paths, so each request of the pair gets the 500.
        _host.Faults.Add(FaultRule.Status("/Api/EventLog/*", 500));

        _handle.SendBehavioralByGuest(EventLogHandle.BehavioralLaunch, EventLogHandle.AcceptPrivacy);
        _handle.SendRecordByGuest(56, null);
        _e.RunUntil(() => Entries(LogKind.Exception).Length == 2);
        // A few more frames give a surplus log entry the chance to appear before the exact
        // comparison.
        _e.Frames(3);

        Assert.Equal(
            new[] { Behavioral, Record }.Select(r => $"{_host.ApiBase}{r} HTTP/1.1 500 Internal Server Error").Order(),
            Entries(LogKind.Exception).Select(x => x.Message).Order());
        Assert.DoesNotContain(_e.Messages, m => m.StartsWith("[Http] Success", StringComparison.Ordinal));

        _host.Faults.Clear();
        _handle.SendRecordByGuest(57, null);
        _e.RunUntil(() => _e.Messages.Contains("[Http] Success: " + _host.ApiBase + Record));
        // The count is still the two from before: the request sent after the fault was cleared
        // added no exception entry.
        Assert.Equal(2, Entries(LogKind.Exception).Length);
    }

    [Fact]
    public void Without_an_event_host_each_request_of_the_pair_gives_an_exception_entry_with_its_address()
    {
        string down = Loopback.ClosedAddress();
        UseEventHost(down);

        _handle.SendBehavioralByGuest("Android", EventLogHandle.BehavioralLaunch);
        _handle.SendRecordByGuest(1, null);
        _e.RunUntil(() => Entries(LogKind.Exception).Length == 2);

        var messages = Entries(LogKind.Exception).Select(x => x.Message).ToArray();
        // The space after the path closes the address, so a longer path with the same beginning
        // would not match.
        Assert.Contains(messages, m => m.StartsWith($"{down}{Behavioral} ", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith($"{down}{Record} ", StringComparison.Ordinal));
        Assert.All(messages, m => Assert.EndsWith(" Cannot connect to destination host", m));
    }

    [Fact]
    public void A_null_body_sends_a_post_without_body_or_content_type()
    {
        // Post takes the path alone; the host part is added by the component.
        _handle.Post(Record, null);
        _e.RunUntil(() => _e.Messages.Any(m => m.StartsWith("[Http] Success: ", StringComparison.Ordinal)));

        var sent = Assert.Single(_host.Journal.Entries);
        Assert.Equal("POST", sent.Method);
        Assert.Empty(sent.Body);
        Assert.False(sent.HasHeader("Content-Type"));
    }

    [Fact]
    public void Telemetry_keeps_to_the_event_host_and_outlives_its_component()
    {
        // Points the general API list at staging, so that a request following that list would be
        // journaled under another role than DevelopmentApi.
        AppData.ApiUrls = [_host.StagingApiBase];
        try
        {
            _handle.SendRecordByGuest(58, null);
            // The owner is destroyed before any frame has run, so the success awaited next can
            // only come from a request that does not depend on the living component.
            EngineObject.Destroy(_handle.Owner);
            _e.RunUntil(() => _e.Messages.Any(m => m.StartsWith("[Http] Success: ", StringComparison.Ordinal)));

            Assert.False(EngineObject.Exists(_handle));
            Assert.Equal(HostRole.DevelopmentApi, Assert.Single(_host.Journal.Entries).Role);
        }
        finally
        {
            // The list is static and would otherwise carry the staging address into later tests.
            AppData.ApiUrls = [HostSettings.DevelopmentApiHost];
        }
    }

}
