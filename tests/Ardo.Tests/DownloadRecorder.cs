/*
 * Collects the reports of one downloader into a list per kind by taking over its four callbacks in
 * the constructor, so a test has to create it before calling Begin.
 */
using Ardo.Download;
using Engine.Threading;

namespace Ardo.Tests;

/// <summary>Takes every report of a downloader, and checks that each one arrives on the main thread.</summary>
public sealed class DownloadRecorder
{
    public DownloadRecorder(PackageDownloader downloader)
    {
        downloader.Finished = r => Add(Finished, r);
        downloader.FileFailed = r => Add(Errors, r);
        downloader.ProgressChanged = r => Add(Progress, r);
        downloader.FileStarted = r => Add(Started, r);
    }

    public List<DownloadFinishedReport> Finished { get; } = new();
    public List<FileErrorReport> Errors { get; } = new();
    public List<DownloadProgressReport> Progress { get; } = new();
    public List<FileStartReport> Started { get; } = new();
    public bool OffMainThread { get; private set; }

    private void Add<T>(List<T> list, T report)
    {
        // One report off the main thread sets the flag for good, so a test can check it once after
        // the download has ended.
        if (!MainThread.IsMainThread)
            OffMainThread = true;
        list.Add(report);
    }
}
