namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Answer of "/Api/Config/GetAppCommonConfig".</summary>
public class GetAppCommonConfigResultDto
{
    public string? CurrentAppVersion { get; set; }
    public string? MinimumAppVersion { get; set; }
    public string? MinimumAppVersionForAndroid { get; set; }
    public string? MinimumAppVersionForApple { get; set; }
    public DateTime Time { get; set; }
}
