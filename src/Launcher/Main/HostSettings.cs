/*
 * Resolves host and page addresses by name, letting a setting of the running app take precedence
 * over a built-in default. The public properties go through Get, which pairs App.Setting with the
 * entry of the same name in Defaults. WebSocketOf stands apart and only rewrites the address it is
 * given.
 */
using Engine.Core;

namespace Game.Scripts.Main;

/// <summary>
/// Host addresses of the app. Each is a setting of its own, replaced with <c>--set NAME=VALUE</c>; the built-in
/// defaults point at the development hosts on 127.0.0.1.
/// </summary>
public static class HostSettings
{
    /// <summary>
    /// None of these bases ends in a slash, because callers and the page defaults append paths that
    /// start with one.
    /// </summary>
    public const string LoopbackApiDevelopment = "http://127.0.0.1:18080";
    public const string LoopbackApiStaging = "http://127.0.0.1:18081";
    public const string LoopbackApiProduction = "http://127.0.0.1:18082";
    public const string LoopbackResources = "http://127.0.0.1:18090";
    public const string LoopbackResourcesProduction = "http://127.0.0.1:18091";
    public const string LoopbackWebsite = "http://127.0.0.1:18095";

    /// <summary>Every setting name with its built-in default.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["DevelopmentApiHost"] = LoopbackApiDevelopment,
        ["StagingApiHost"] = LoopbackApiStaging,
        ["ProductionApiHost"] = LoopbackApiProduction,
        ["DefaultResourceHost"] = LoopbackResources,
        ["ProductionResourceHost"] = LoopbackResourcesProduction,
        ["EventHost"] = LoopbackApiDevelopment,
        ["LogUploadHost"] = LoopbackApiProduction,
        ["CompanyWebsite"] = LoopbackWebsite,
        ["OfficialDownloadPage"] = LoopbackWebsite + "/download/",
        ["CustomerServicePage"] = LoopbackWebsite + "/service/",
        ["AppStorePage"] = LoopbackWebsite + "/appstore/",
    };

    /// <summary>
    /// Each property asks for its setting again on every read. The string must match a key of
    /// Defaults exactly, including case.
    /// </summary>
    public static string DevelopmentApiHost => Get("DevelopmentApiHost");
    public static string StagingApiHost => Get("StagingApiHost");
    public static string ProductionApiHost => Get("ProductionApiHost");
    public static string DefaultResourceHost => Get("DefaultResourceHost");
    public static string ProductionResourceHost => Get("ProductionResourceHost");
    /// <summary>
    /// Shares its default with the development API host but not its setting: overriding
    /// DevelopmentApiHost leaves telemetry where it was.
    /// </summary>
    public static string EventHost => Get("EventHost");
    public static string LogUploadHost => Get("LogUploadHost");
    public static string CompanyWebsite => Get("CompanyWebsite");
    public static string OfficialDownloadPage => Get("OfficialDownloadPage");
    public static string CustomerServicePage => Get("CustomerServicePage");
    public static string AppStorePage => Get("AppStorePage");

    /// <summary>The WebSocket address of an API host: ws for http, wss for https, path "/ws".</summary>
    public static string WebSocketOf(string apiHost)
    {
        if (apiHost.StartsWith("https://", StringComparison.Ordinal))
            return "wss://" + apiHost["https://".Length..] + "/ws";
        if (apiHost.StartsWith("http://", StringComparison.Ordinal))
            return "ws://" + apiHost["http://".Length..] + "/ws";
        // An address with neither prefix keeps its form and only gains the path.
        return apiHost + "/ws";
    }

    /// <summary>
    /// Defaults[name] is evaluated before the call, so a name missing from the table throws
    /// KeyNotFoundException even when a setting for it exists.
    /// </summary>
    private static string Get(string name) => App.Setting(name, Defaults[name]);
}
