namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Request body of "/Api/Config/GetAppConfig".</summary>
public class GetAppConfigDto
{
    public string? Environment { get; set; }
    public string? Platform { get; set; }
    public string? AppVersion { get; set; }
    public string? ClientGuid { get; set; }
}
