/*
 * Takes a fresh reading for each property access and caches nothing. On Linux the figures come
 * from /proc/meminfo; elsewhere, or when that file can't be read or lacks a usable figure, they
 * come from the garbage collector's memory information. Both routes yield total and available
 * bytes, from which used memory is derived.
 */
using System.Globalization;

namespace Engine.Interop;

/// <summary>Physical memory figures of this machine, in bytes.</summary>
public static class MachineMemory
{
    /// <summary>Total physical memory.</summary>
    public static long TotalBytes => Read().Total;

    /// <summary>Memory available to new work without swapping.</summary>
    public static long AvailableBytes => Read().Available;

    /// <summary>Memory in use: total less available.</summary>
    public static long UsedBytes
    {
        get
        {
            // A single reading supplies both figures, so the difference is taken within one
            // snapshot.
            var (total, available) = Read();
            return Math.Max(0, total - available);
        }
    }

    private static (long Total, long Available) Read()
    {
        if (OperatingSystem.IsLinux() && TryReadProcMeminfo(out var figures))
            return figures;
        // These figures date from the latest garbage collection, so they can lag behind the
        // present load.
        var info = GC.GetGCMemoryInfo();
        long total = info.TotalAvailableMemoryBytes;
        return (total, Math.Max(0, total - info.MemoryLoadBytes));
    }

    private static bool TryReadProcMeminfo(out (long Total, long Available) figures)
    {
        figures = default;
        long total = -1, available = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    total = KiloBytes(line);
                else if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                    available = KiloBytes(line);
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }

        // -1 marks a line that was missing or unparsable; either one rejects both figures, so the
        // two sources never mix.
        if (total < 0 || available < 0)
            return false;
        figures = (total, available);
        return true;
    }

    // "MemTotal:       16318748 kB"
    private static long KiloBytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The sample line splits into "MemTotal:", "16318748" and "kB", giving 16318748 * 1024 =
        // 16710397952 bytes.
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)
            ? kb * 1024
            : -1;
    }
}
