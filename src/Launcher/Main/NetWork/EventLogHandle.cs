using System.Text;
using Engine.Diagnostics;
using Engine.Json;
using Engine.Net;
using Engine.Threading;

namespace Game.Scripts.Main.NetWork;

/// <summary>
/// Posts telemetry events about a guest user to the event host as JSON and forgets them: behavioural steps of the
/// start-up funnel and records of an event id. Holds no state; any scene object may carry one.
/// </summary>
public class EventLogHandle : Engine.Core.Component
{
    private const string RecordByGuest = "/Api/EventLog/RecordByGuest";
    private const string BehavioralByGuest = "/Api/EventLog/BehavioralByGuest";
    public const string BehavioralLaunch = "软件启动";
    public const string AcceptPrivacy = "接收隐私协议";
    public const string HotUpdateStart = "热更开始";
    public const string HotUpdateEnd = "热更结束";
    public const string RegisterFinish = "新用户注册";

    /// <summary>Posts one record (event id and optional value) and returns at once.</summary>
    public void SendRecordByGuest(int eventId, string? value)
    {
        var body = new RecordGuestDto
        {
            DeviceId = AppData.ClientGuid,
            Event = eventId,
            Value = value,
        };
        Post(RecordByGuest, body);
    }

    /// <summary>Posts one behavioural step and returns at once.</summary>
    public void SendBehavioralByGuest(string source, string target)
    {
        var body = new BehavioralByGuestDto
        {
            Name = AppData.ClientGuid,
            Source = source,
            Target = target,
        };
        Post(BehavioralByGuest, body);
    }

    private static string GetUrl(string route) => HostSettings.EventHost + route;

    /// <summary>Starts posting any record as JSON to a route of the event host and returns at once (a failure reaches the log as an exception); a null body sends none.</summary>
    public void Post(string route, object? body)
    {
        var req = CreateRequest(GetUrl(route), body, "POST");
        SendRequest(req).Forget();
    }

    private static HttpRequest CreateRequest(string url, object? body, string method)
    {
        var req = new HttpRequest(url, method) { Response = new BufferedResponse() };
        if (body == null)
            return req;
        req.Body = new UTF8Encoding(false).GetBytes(JsonMapper.ToJson(body));
        req.SetHeader("Content-Type", "application/json");
        return req;
    }

    private static async DetachedTask SendRequest(HttpRequest req)
    {
        try
        {
            try
            {
                await req.Send();
            }
            catch (Exception e)
            {
                throw Failure(req, e);
            }

            if (req.Result != HttpResult.Success)
                throw Failure(req, null);
            Log.Info("[Http] Success: " + req.Url);
        }
        finally
        {
            req.Dispose();
        }
    }

    private static HttpRequestException Failure(HttpRequest req, Exception? cause) =>
        new(req.Url + " " + (req.Error ?? cause?.Message), cause);
}
