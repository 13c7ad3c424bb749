namespace Engine.Diagnostics;

/// <summary>One engine log entry.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, string StackTrace, bool OnMainThread);
