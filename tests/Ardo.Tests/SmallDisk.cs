using System.Diagnostics;

namespace Ardo.Tests;

/// <summary>A small tmpfs mounted in a temporary folder, for tests of a full disk; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Problem = new(Probe);

    private SmallDisk(string path) => Path = path;

    /// <summary>The mount point.</summary>
    public string Path { get; }

    /// <summary>Why no tmpfs can be mounted here (not root, no mount permission), or null when one can.</summary>
    public static string? WhyNot => Problem.Value;

    /// <summary>Mounts a tmpfs of that many KiB.</summary>
    public static SmallDisk Mount(int kib)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        string? error = Run("mount", "-t", "tmpfs", "-o", "size=" + kib.ToString(System.Globalization.CultureInfo.InvariantCulture) + "k", "tmpfs", path);
        if (error != null)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("mount failed: " + error);
        }

        return new SmallDisk(path);
    }

    public void Dispose()
    {
        Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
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
