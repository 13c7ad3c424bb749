namespace Engine.Diagnostics;

/// <summary>Kinds of engine log entries.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
