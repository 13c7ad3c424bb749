using System.Runtime.InteropServices;

namespace ArdoBench;

/// <summary>
/// Processor time of this process and of its waited-for descendants (curl under xargs included), from getrusage:
/// unlike wall time, barely moved by other work on a busy machine.
/// </summary>
internal static class Cpu
{
    /// <summary>Processor seconds of the last timed part of a run.</summary>
    public static double Last { get; set; }

    /// <summary>User and system seconds so far, this process and its descendants together.</summary>
    public static double Now() => Read(0) + Read(-1);

    private static double Read(int who)
    {
        // struct rusage starts with two struct timeval (seconds, microseconds); the rest is room.
        long[] usage = new long[18];
        if (getrusage(who, usage) != 0)
            return double.NaN;
        return usage[0] + usage[1] / 1e6 + usage[2] + usage[3] / 1e6;
    }

#pragma warning disable SA1300, IDE1006 // the C library's own name
    [DllImport("libc")]
    private static extern int getrusage(int who, [Out] long[] usage);
#pragma warning restore SA1300, IDE1006
}
