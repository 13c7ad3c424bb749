namespace Game.Scripts.Main.NetWork;

// The records exchanged with the API hosts as JSON (Engine.Json.JsonMapper): members are keyed by their own names,
// properties then public fields, in declared order.

/// <summary>Request body of "/Api/Config/GetAppCommonConfig": an empty object.</summary>
public class EmptyDto
{
}

/// <summary>An answer carrying the server time.</summary>
public class GetServerTimeResultDto
{
    public DateTime Time { get; set; }
}

/// <summary>Answer of "/Api/Config/GetAppCommonConfig".</summary>
public class GetAppCommonConfigResultDto
{
    public string? CurrentAppVersion { get; set; }
    public string? MinimumAppVersion { get; set; }
    public string? MinimumAppVersionForAndroid { get; set; }
    public string? MinimumAppVersionForApple { get; set; }
    public DateTime Time { get; set; }
}

/// <summary>Request body of "/Api/Config/GetAppConfig".</summary>
public class GetAppConfigDto
{
    public string? Environment { get; set; }
    public string? Platform { get; set; }
    public string? AppVersion { get; set; }
    public string? ClientGuid { get; set; }
}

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

/// <summary>Request body of "/Api/EventLog/RecordByGuest".</summary>
public class RecordGuestDto
{
    public string? DeviceId;
    public int Event;
    public string? Value;
}

/// <summary>Request body of "/Api/EventLog/BehavioralByGuest".</summary>
public class BehavioralByGuestDto
{
    public string? Name { get; set; }
    public string? Source { get; set; }
    public string? Target { get; set; }
}
