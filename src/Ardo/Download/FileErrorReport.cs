namespace Ardo.Download;

/// <summary>A file failed on every try; the download goes on with the other files.</summary>
public sealed record FileErrorReport(string PackageName, string FileName, string ErrorText);
