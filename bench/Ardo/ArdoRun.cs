using System.Diagnostics;
using System.Globalization;
using Ardo;
using Ardo.Download;
using Ardo.Format;
using Ardo.Operations;
using Ardo.Setup;
using Ardo.Sources;
using Ardo.Storage;
using Engine.Core;
using Engine.Hosting;

namespace ArdoBench;

/// <summary>One cold-cache download by the package manager, in this process or in a fresh one.</summary>
internal static class ArdoRun
{
    /// <summary>Seconds from Begin to done, resident memory before Begin, and the peak the download adds.</summary>
    public readonly record struct Result(double Seconds, double BaselineMiB, double AddedMiB);

    public static Result InProcess(string root, string data, string trusted, FileDurability durability)
    {
        using var host = NewHost(data, trusted);
        PackageManager.Start();
        try
        {
            var downloader = Prepare(host, root, durability);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Memory.ResetPeak();
            double before = Memory.CurrentMiB();
            double cpu = Cpu.Now();
            var watch = Stopwatch.StartNew();
            downloader.Begin();
            Wait(host, downloader);
            double seconds = watch.Elapsed.TotalSeconds;
            Cpu.Last = Cpu.Now() - cpu;
            double peak = Memory.PeakMiB();
            Check(downloader);
            return new Result(seconds, before, peak - before);
        }
        finally
        {
            PackageManager.Shutdown();
        }
    }

    /// <summary>Seconds from the start of a fresh process to its exit, which sets up, asks the version and the manifest and downloads.</summary>
    public static double FreshProcess(string root, string data, string trustedFile)
    {
        var start = SelfStart("--fetch", root, data, trustedFile);
        start.RedirectStandardError = true;
        double cpu = Cpu.Now();
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        string errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        Cpu.Last = Cpu.Now() - cpu;
        if (child.ExitCode != 0)
            throw new InvalidOperationException("The fetching process failed: " + errors);
        return seconds;
    }

    /// <summary>The fresh process's side: the whole update with the default durability.</summary>
    public static int Child(string root, string data, string trustedFile)
    {
        using var host = NewHost(data, File.ReadAllText(trustedFile));
        PackageManager.Start();
        var downloader = Prepare(host, root, durability: null);
        downloader.Begin();
        Wait(host, downloader);
        Check(downloader);
        PackageManager.Shutdown();
        return 0;
    }

    public static ProcessStartInfo SelfStart(params string[] args)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(ArdoRun).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    public static EngineHost NewHost(string data, string trusted) =>
        new(new EngineOptions { PersistentDataPath = data, Settings = new Dictionary<string, string> { [TrustedKey.SettingName] = trusted } });

    /// <summary>Set-up, version and manifest, then the downloader; each step waited for with frames.</summary>
    public static PackageDownloader Prepare(EngineHost host, string root, FileDurability? durability, Action? frame = null)
    {
        // The package is named as its set, the last step of the root.
        var package = PackageManager.Create(root[(root.LastIndexOf('/') + 1)..]);
        Check(Wait(host, package.Setup(new HostModeSetup { Cache = FileSource.Cache(new Root(root)) }), frame));
        if (durability is { } d)
            ((RemoteSources)package.Sources!).Cache.Durability = d;
        var version = Wait(host, package.RequestVersion(true, 60), frame);
        Check(version);
        Check(Wait(host, package.UpdateManifest(version.Version, 60), frame));
        return package.CreateDownloader(10, 3) ?? throw new InvalidOperationException("No downloader.");
    }

    public static T Wait<T>(EngineHost host, T op, Action? frame = null) where T : IOperation
    {
        while (!op.IsDone)
            Frame(host, frame);
        Frame(host, frame);
        return op;
    }

    // One frame and the pause after it; a frame timer replaces both.
    private static void Frame(EngineHost host, Action? frame)
    {
        if (frame != null)
        {
            frame();
            return;
        }

        host.Step();
        Thread.Sleep(1);
    }

    private static void Check(ArdoOperation op)
    {
        if (op.Status != OperationStatus.Succeed)
            throw new InvalidOperationException("The operation failed: " + op.Error);
    }

    public static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

internal sealed class Root(string root) : IRemoteFileLocator
{
    public string MainUrl(string fileName) => root + "/" + fileName;

    public string FallbackUrl(string fileName) => root + "/" + fileName;
}
