namespace Ardo.Download;

/// <summary>The download has ended.</summary>
public sealed record DownloadFinishedReport(string PackageName, bool Succeeded);
