namespace DevHost;

/// <summary>What the log-upload route kept of a form: the client's names, and the file it stored.</summary>
public sealed record UploadRecord(string FieldName, string? FileName, string? ContentType, string StoredPath, long Length);
