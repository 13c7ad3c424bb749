namespace ArdoBench;

/// <summary>Peak resident memory of this process, from /proc (Linux).</summary>
internal static class Memory
{
    /// <summary>Starts a new peak (writes 5 to /proc/self/clear_refs); false when the system does not allow it.</summary>
    public static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Peak resident set in MiB since start or the last reset.</summary>
    public static double PeakMiB() => Read("VmHWM:");

    /// <summary>Resident set in MiB now.</summary>
    public static double CurrentMiB() => Read("VmRSS:");

    private static double Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }

        return double.NaN;
    }
}
