namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Request body of "/Api/EventLog/BehavioralByGuest".</summary>
public class BehavioralByGuestDto
{
    public string? Name { get; set; }
    public string? Source { get; set; }
    public string? Target { get; set; }
}
