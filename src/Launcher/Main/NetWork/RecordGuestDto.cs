namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Request body of "/Api/EventLog/RecordByGuest".</summary>
public class RecordGuestDto
{
    public string? DeviceId;
    public int Event;
    public string? Value;
}
