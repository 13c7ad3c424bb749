namespace Ardo.Download;

/// <summary>Bytes and files done so far; current bytes include the files still arriving.</summary>
public sealed record DownloadProgressReport(string PackageName, float Progress, int TotalFileCount, int CurrentFileCount, long TotalBytes, long CurrentBytes);
