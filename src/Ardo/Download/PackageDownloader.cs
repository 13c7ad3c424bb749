using Ardo.Operations;
using Engine.Diagnostics;
using Engine.Threading;

namespace Ardo.Download;

/// <summary>
/// Downloads the files of a package that are neither built in nor verified in the cache, several at a time, each
/// retried a number of times. The totals are known from creation. The four report slots are invoked on the main
/// thread; assigning a slot replaces what it held. After <see cref="Cancel"/> no report is made, the transfers stop
/// and the operation ends as failed once every partial file is gone; files verified before stay in the cache.
/// </summary>
public sealed class PackageDownloader : ArdoOperation
{
    private readonly DownloadFile[] _files;
    private readonly DownloadTarget? _target;
    private readonly Action<PackageDownloader, bool>? _onEnded;
    private readonly CancellationTokenSource _cancel = new();
    private int _next = -1;
    private int _doneFiles;
    private int _failedFiles;
    private long _currentBytes;
    private int _progressQueued;
    private long _reportedBytes = -1;
    private int _reportedFiles = -1;
    private bool _begun;
    private bool _cancelled;

    internal PackageDownloader(string packageName, DownloadFile[] files, DownloadTarget? target, int filesAtOnce, int retries, Action<PackageDownloader, bool>? onEnded)
    {
        MarkNotStarted();
        PackageName = packageName;
        _files = files;
        _target = target;
        _onEnded = onEnded;
        FilesAtOnce = Math.Clamp(filesAtOnce, 1, 64);
        Retries = Math.Max(0, retries);
        TotalFileCount = files.Length;
        TotalBytes = files.Sum(f => f.Bundle.Size);
    }

    /// <summary>The name of the package the files belong to.</summary>
    public string PackageName { get; }

    /// <summary>Files to download.</summary>
    public int TotalFileCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalBytes { get; }

    /// <summary>Most files in transfer at once.</summary>
    public int FilesAtOnce { get; }

    /// <summary>Further tries of a failed file.</summary>
    public int Retries { get; }

    /// <summary>Files verified so far, as last reported on the main thread.</summary>
    public int CurrentFileCount { get; private set; }

    /// <summary>Bytes received so far, as last reported on the main thread.</summary>
    public long CurrentBytes { get; private set; }

    /// <summary>The stored names of the files this downloader fetches.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.StoredName).ToArray();

    /// <summary>Invoked on the main thread once the download has ended (not after a cancel).</summary>
    public Action<DownloadFinishedReport>? Finished { get; set; }

    /// <summary>Invoked on the main thread for each file that failed on every try.</summary>
    public Action<FileErrorReport>? FileFailed { get; set; }

    /// <summary>Invoked on the main thread, at most once a frame, while bytes arrive.</summary>
    public Action<DownloadProgressReport>? ProgressChanged { get; set; }

    /// <summary>Invoked on the main thread when a file's first try begins.</summary>
    public Action<FileStartReport>? FileStarted { get; set; }

    /// <summary>Starts the transfers; a second call does nothing. Main thread.</summary>
    public void Begin()
    {
        MainThread.AssertMain("PackageDownloader.Begin");
        if (_begun || IsDone)
            return;
        _begun = true;
        MarkRunning();
        if (_files.Length == 0 || _target is not { } target)
        {
            End(true);
            return;
        }

        BackgroundWork.Start(this, async () =>
        {
            var workers = new Task[Math.Min(FilesAtOnce, _files.Length)];
            for (int i = 0; i < workers.Length; i++)
                workers[i] = Task.Run(() => WorkAsync(target));
            var all = Task.WhenAll(workers);
            await all.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);

            // The verified files become durable and journalled here, off the main thread, whatever the outcome.
            string? flushError = null;
            try
            {
                target.Cache.FlushJournal();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                flushError = WriteFailed(e.Message);
            }

            return () => End(!all.IsFaulted && _failedFiles == 0 && flushError == null, flushError);
        }, e => End(false, WriteFailed(e.Message)));
    }

    /// <summary>Stops the download; no further reports. Main thread.</summary>
    public void Cancel()
    {
        MainThread.AssertMain("PackageDownloader.Cancel");
        if (IsDone || _cancelled)
            return;
        _cancelled = true;
        _cancel.Cancel();
        if (!_begun)
            Finish(OperationStatus.Failed, "Download cancelled.");
    }

    /// <summary>One worker's run over the files, with no reports asked for: the fetch warm-up runs it.</summary>
    internal Task RunWorkerAsync(DownloadTarget target) => WorkAsync(target);

    private async Task WorkAsync(DownloadTarget target)
    {
        var token = _cancel.Token;
        while (!token.IsCancellationRequested)
        {
            int index = Interlocked.Increment(ref _next);
            if (index >= _files.Length)
                return;
            await FetchWithRetriesAsync(target, _files[index], token).ConfigureAwait(false);
        }
    }

    private async Task FetchWithRetriesAsync(DownloadTarget target, DownloadFile file, CancellationToken token)
    {
        MainThread.Post(() => Report(FileStarted, new FileStartReport(PackageName, file.StoredName, file.Bundle.Size)));
        var partial = new PartialDownload(target.Cache.ClaimTempPath(file.StoredName, file.Bundle.Sha256));
        string error = string.Empty;
        bool leave = false;
        try
        {
            partial.Adopt(file.Bundle.Size, OnReceived);
            for (int attempt = 0; attempt <= Retries; attempt++)
            {
                if (attempt > 0)
                    await Task.Delay(TimeSpan.FromSeconds(target.Timing.RetryDelaySeconds * attempt), token).ConfigureAwait(false);
                string url = attempt % 2 == 0 ? target.Remote.MainUrl(file.StoredName) : target.Remote.FallbackUrl(file.StoredName);
                var (outcome, message) = await FileFetcher.FetchAsync(target, file, url, partial, OnReceived, token).ConfigureAwait(false);
                if (outcome == FetchOutcome.Verified)
                {
                    Interlocked.Increment(ref _doneFiles);
                    QueueProgress();
                    return;
                }

                if (outcome == FetchOutcome.Cancelled)
                    return;
                error = message;
                if (outcome == FetchOutcome.FailedForGood)
                    break;
            }

            leave = true;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            // A large file cut off in transfer waits for the next run; a cancel or a failed check leaves nothing behind.
            if (leave)
                partial.Leave(file.Bundle.Size, OnReceived);
            else
                partial.Discard(OnReceived);
            target.Cache.ReleaseTempPath(partial.Path);
        }

        Interlocked.Increment(ref _failedFiles);
        MainThread.Post(() => Report(FileFailed, new FileErrorReport(PackageName, file.StoredName, error)));
    }

    private void OnReceived(long bytes)
    {
        Interlocked.Add(ref _currentBytes, bytes);
        QueueProgress();
    }

    // One progress report waits in the main-thread queue at most; it reads the counters when it runs.
    private void QueueProgress()
    {
        if (Interlocked.Exchange(ref _progressQueued, 1) == 0)
            MainThread.Post(ReportProgress);
    }

    private void ReportProgress()
    {
        Volatile.Write(ref _progressQueued, 0);
        CurrentFileCount = Volatile.Read(ref _doneFiles);
        CurrentBytes = Math.Clamp(Interlocked.Read(ref _currentBytes), 0, TotalBytes);
        if (_cancelled || IsDone || (CurrentBytes == _reportedBytes && CurrentFileCount == _reportedFiles))
            return;
        _reportedBytes = CurrentBytes;
        _reportedFiles = CurrentFileCount;
        float progress = TotalBytes > 0 ? (float)CurrentBytes / TotalBytes : 1f;
        Report(ProgressChanged, new DownloadProgressReport(PackageName, progress, TotalFileCount, CurrentFileCount, TotalBytes, CurrentBytes));
    }

    private void End(bool succeeded, string? error = null)
    {
        if (IsDone)
            return;
        if (_cancelled)
        {
            Finish(OperationStatus.Failed, "Download cancelled.");
            return;
        }

        ReportProgress();
        try
        {
            _onEnded?.Invoke(this, succeeded);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Report(Finished, new DownloadFinishedReport(PackageName, succeeded));
        Finish(succeeded ? OperationStatus.Succeed : OperationStatus.Failed, succeeded ? string.Empty
            : error ?? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_failedFiles} of {TotalFileCount} files failed to download."));
    }

    private static string WriteFailed(string why) => "The downloaded files could not be written to the disk: " + why;

    private void Report<T>(Action<T>? slot, T report)
    {
        MainThread.AssertMain("PackageDownloader.Report");
        if (_cancelled || slot == null)
            return;
        try
        {
            slot(report);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
