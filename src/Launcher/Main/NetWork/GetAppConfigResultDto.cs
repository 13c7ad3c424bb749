namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Answer of "/Api/Config/GetAppConfig".</summary>
public class GetAppConfigResultDto
{
    public List<string>? ServiceUrl { get; set; }
    public List<string>? WebSocketUrl { get; set; }
    public string? ResUrl { get; set; }
    public Dictionary<string, string>? Packages { get; set; }
    public bool OpenLog { get; set; }
    public bool UploadLog { get; set; }
}
