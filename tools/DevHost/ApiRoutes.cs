/*
 * Answers the API side of the development host, choosing by exact path and method. Serve is the
 * entry point: telemetry posts get a fixed success answer without their body being looked at here,
 * log archives are handed to the upload handler, and the two configuration routes go through
 * AnswerConfig. That method prefers the configuration file and falls back to a built-in JSON
 * object made from the server's own addresses. No state is kept here between requests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevHost;

/// <summary>The routes of the API hosts: telemetry, log upload and configuration.</summary>
internal sealed class ApiRoutes(DevHostServer server, LogUploads uploads)
{
    public const string BehavioralByGuest = "/Api/EventLog/BehavioralByGuest";
    public const string RecordByGuest = "/Api/EventLog/RecordByGuest";
    public const string UploadLogZip = "/Api/EventLog/UploadLogZip";
    public const string GetAppCommonConfig = "/Api/Config/GetAppCommonConfig";
    public const string GetAppConfig = "/Api/Config/GetAppConfig";

    private const string Json = "application/json; charset=utf-8";

    public Task Serve(Exchange x)
    {
        string path = x.Entry.Path;
        bool post = HttpMethods.IsPost(x.Context.Request.Method);
        switch (path)
        {
            // The guard covers all five paths, and this case must stay first: below it the method
            // is no longer checked, so a GET would be answered like a POST. An unknown path gets
            // 404 whatever its method.
            case BehavioralByGuest or RecordByGuest or GetAppCommonConfig or GetAppConfig or UploadLogZip when !post:
                x.Context.Response.Headers.Allow = "POST";
                return x.AnswerText(StatusCodes.Status405MethodNotAllowed, "Method not allowed");
            case BehavioralByGuest or RecordByGuest:
                return x.AnswerText(StatusCodes.Status200OK, """{"Code":0,"Message":"ok"}""", Json);
            case UploadLogZip:
                return uploads.Accept(x);
            case GetAppCommonConfig:
                return AnswerConfig(x, "GetAppCommonConfig", DefaultCommonConfig);
            case GetAppConfig:
                return AnswerConfig(x, "GetAppConfig", DefaultAppConfig);
            default:
                return x.AnswerText(StatusCodes.Status404NotFound, "Not found");
        }
    }

    private Task AnswerConfig(Exchange x, string member, Func<string> builtIn)
    {
        string? file = server.Options.ConfigFile;
        string answer;
        if (file == null)
        {
            answer = builtIn();
        }
        else
        {
            // Read at every request, so a test may rewrite the file while the host runs.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                // The member's raw JSON text is sent unchanged, even a literal null. A root that
                // is not an object makes TryGetProperty throw InvalidOperationException, which
                // becomes the 500 below.
                answer = doc.RootElement.TryGetProperty(member, out var value) ? value.GetRawText() : builtIn();
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                return x.AnswerText(StatusCodes.Status500InternalServerError, $"Configuration file {file} unreadable: {e.Message}");
            }
        }

        return x.AnswerText(StatusCodes.Status200OK, answer, Json);
    }

    /// <summary>
    /// Built anew on each call, so "Time" is the current UTC time, to the second.
    /// </summary>
    private static string DefaultCommonConfig() => new JsonObject
    {
        ["CurrentAppVersion"] = "1.0.0",
        ["MinimumAppVersion"] = "1.0.0",
        ["MinimumAppVersionForAndroid"] = "1.0.0",
        ["MinimumAppVersionForApple"] = "1.0.0",
        ["Time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
    }.ToJsonString();

    private string DefaultAppConfig() => new JsonObject
    {
        ["ServiceUrl"] = new JsonArray(server.ApiBase),
        ["WebSocketUrl"] = new JsonArray("ws" + server.ApiBase["http".Length..] + "/ws"),
        ["ResUrl"] = server.ResourceBase,
        ["Packages"] = new JsonObject
        {
            ["MainPackage"] = "development",
            ["VideoPackage"] = "development",
            ["ConfigPackage"] = "Config",
        },
        ["OpenLog"] = false,
        ["UploadLog"] = false,
    }.ToJsonString();
}
