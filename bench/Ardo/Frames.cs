using System.Diagnostics;
using Ardo;
using Ardo.Operations;

namespace ArdoBench;

/// <summary>
/// The longest stretch of main-thread work between two frame pauses while a package is downloaded from a cold cache,
/// and while it is checked again after every cached file's time changed (each file hashed anew).
/// </summary>
internal static class Frames
{
    public readonly record struct Result(double DownloadLongestMs, double CheckLongestMs, double CheckSeconds);

    public static Result Run(string root, string data, string trusted)
    {
        double download;
        using (var host = ArdoRun.NewHost(data, trusted))
        {
            PackageManager.Start();
            var timer = new Timer(host);
            var downloader = ArdoRun.Prepare(host, root, durability: null, timer.Frame);
            downloader.Begin();
            ArdoRun.Wait(host, downloader, timer.Frame);
            if (downloader.Status != OperationStatus.Succeed)
                throw new InvalidOperationException("Download failed: " + downloader.Error);
            download = timer.LongestMs;
            PackageManager.Shutdown();
        }

        foreach (var f in Directory.GetFiles(Path.Combine(data, "ardo", "Large", "files")))
            File.SetLastWriteTimeUtc(f, File.GetLastWriteTimeUtc(f).AddMinutes(-1));
        using (var host = ArdoRun.NewHost(data, trusted))
        {
            PackageManager.Start();
            var timer = new Timer(host);
            var watch = Stopwatch.StartNew();
            var downloader = ArdoRun.Prepare(host, root, durability: null, timer.Frame);
            double seconds = watch.Elapsed.TotalSeconds;
            if (downloader.TotalFileCount != 0)
                throw new InvalidOperationException("The check found files to download.");
            for (int i = 0; i < 3; i++)
                timer.Frame();
            PackageManager.Shutdown();
            return new Result(download, timer.LongestMs, seconds);
        }
    }

    private sealed class Timer(Engine.Hosting.EngineHost host)
    {
        private readonly Stopwatch _since = Stopwatch.StartNew();

        public double LongestMs { get; private set; }

        // Work done since the last pause, this frame's step included, counts as one frame.
        public void Frame()
        {
            host.Step();
            LongestMs = Math.Max(LongestMs, _since.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
            _since.Restart();
        }
    }
}
