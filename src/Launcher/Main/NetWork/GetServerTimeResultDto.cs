namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>An answer carrying the server time.</summary>
public class GetServerTimeResultDto
{
    public DateTime Time { get; set; }
}
