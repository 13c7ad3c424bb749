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

    /// <summary>Makes a file of the given length that takes (almost) no disk space: it reads as zeros.</summary>
    public static void MakeSparse(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.SetLength(length);
    }
}
