namespace Ardo.Download;

/// <summary>The download has ended.</summary>
public sealed record DownloadFinishedReport(string PackageName, bool Succeeded);

/// <summary>A file failed on every try; the download goes on with the other files.</summary>
public sealed record FileErrorReport(string PackageName, string FileName, string ErrorText);

/// <summary>Bytes and files done so far; current bytes include the files still arriving.</summary>
public sealed record DownloadProgressReport(string PackageName, float Progress, int TotalFileCount, int CurrentFileCount, long TotalBytes, long CurrentBytes);

/// <summary>A file's first try begins.</summary>
public sealed record FileStartReport(string PackageName, string FileName, long FileSize);
