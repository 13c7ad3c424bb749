using System.Diagnostics;
using TestSupport;

namespace Ardo.Tests;

/// <summary>A small tmpfs mounted in a temporary folder, for tests of a full disk; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Problem = new(Probe);

    private readonly TempFolder _folder;

    private SmallDisk(TempFolder folder) => _folder = folder;

    /// <summary>The mount point.</summary>
    public string Path => _folder.FullPath;

    /// <summary>Why no tmpfs can be mounted here (not root, no mount permission), or null when one can.</summary>
    public static string? WhyNot => Problem.Value;

    /// <summary>Mounts a tmpfs of that many KiB.</summary>
    public static SmallDisk Mount(int kib)
    {
        var folder = new TempFolder("small-disk-");
        string? error = Run("mount", "-t", "tmpfs", "-o", "size=" + kib.ToString(System.Globalization.CultureInfo.InvariantCulture) + "k", "tmpfs", folder.FullPath);
        if (error != null)
        {
            folder.Dispose();
            throw new InvalidOperationException("mount failed: " + error);
        }

        return new SmallDisk(folder);
    }

    public void Dispose()
    {
        Run("umount", Path);
        _folder.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "tmpfs mounts need Linux";
        try
        {
            Mount(64).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here (tests run as root in CI): " + e.Message;
        }
    }

    // Runs a program; null when it succeeded, else what it said.
    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string said = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : said.Trim();
    }
}

/// <summary>A test that mounts a small tmpfs: skipped, with the reason, where mounting is not permitted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why)
            Skip = why;
    }
}
