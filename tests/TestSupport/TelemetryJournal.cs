using System.Text.Json;
using DevHost;

namespace TestSupport;

/// <summary>The telemetry requests a development host received, read from its journal.</summary>
public static class TelemetryJournal
{
    /// <summary>The telemetry requests in the order they arrived, each as "B:source>target" or "R:event".</summary>
    public static List<string> Telemetry(this DevHostJournal journal) => journal.Entries
        .Where(e => e.Path is "/Api/EventLog/BehavioralByGuest" or "/Api/EventLog/RecordByGuest")
        .Select(e =>
        {
            using var doc = JsonDocument.Parse(e.Body);
            var body = doc.RootElement;
            return e.Path == "/Api/EventLog/RecordByGuest"
                ? "R:" + body.GetProperty("Event").GetInt32()
                : $"B:{body.GetProperty("Source").GetString()}>{body.GetProperty("Target").GetString()}";
        })
        .ToList();
}
