namespace Ardo.Download;

/// <summary>A file's first try begins.</summary>
public sealed record FileStartReport(string PackageName, string FileName, long FileSize);
