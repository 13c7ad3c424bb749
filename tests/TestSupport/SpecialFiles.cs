using System.Diagnostics;

namespace TestSupport;

/// <summary>Things at a path that are not small regular files: a FIFO, a sparse file of any length.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a FIFO at the path (mkfifo); opening it for reading waits until something opens it for writing.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
            throw new IOException($"mkfifo {path} failed with exit code {mkfifo.ExitCode}");
    }

    /// <summary>
    /// Makes a FIFO at the path whose readers are let go after <paramref name="patience"/>: a writer opens and closes
    /// it, so a reader stuck waiting on it reads an empty file and a test fails instead of hanging.
    /// </summary>
    public static void MakeFifo(string path, TimeSpan patience)
    {
        MakeFifo(path);
        var release = new Thread(() =>
        {
            Thread.Sleep(patience);
            try
            {
                // Waits for a reader; once the FIFO is gone it fails, and the thread ends.
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }) { IsBackground = true };
        release.Start();
    }

    /// <summary>True when the path holds a FIFO (test -p).</summary>
    public static bool IsFifo(string path)
    {
        using var test = Process.Start("test", ["-p", path]);
        test.WaitForExit();
        return test.ExitCode == 0;
    }

    /// <summary>Makes a file of the given length that takes (almost) no disk space: it reads as zeros.</summary>
    public static void MakeSparse(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.SetLength(length);
    }
}
