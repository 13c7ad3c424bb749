/*
 * Runs dotnet with the given arguments and stamps its output lines with the seconds since just
 * before the start. The callbacks of both redirected streams append to one list under its lock
 * while Run waits for the exit. A time-out or a nonzero exit code throws with the output so far;
 * otherwise callers search the lines by prefix.
 */
using System.Diagnostics;

namespace StartupBench;

/// <summary>One run of a process whose output lines carry the seconds since it was started.</summary>
public sealed class Timed
{
    public required List<(double At, string Text)> Lines { get; init; }

    /// <summary>Seconds from the start to the first line that begins with the text.</summary>
    public double At(string prefix) => Lines.First(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).At;

    /// <summary>
    /// Throws InvalidOperationException when no line matches, as At does.
    /// </summary>
    public string Line(string prefix) => Lines.First(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Text;

    public static Timed Run(IEnumerable<string> args, IDictionary<string, string> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            start.Environment[k] = v;

        var lines = new List<(double, string)>();
        using var process = new Process { StartInfo = start };
        long started = 0;
        void Add(string? text)
        {
            // A null marks the end of a stream, not an empty line.
            if (text == null)
                return;
            // Taken before the lock, so waiting for it adds nothing; lines of the two streams may
            // sit slightly out of time order.
            double at = Stopwatch.GetElapsedTime(started).TotalSeconds;
            lock (lines)
                lines.Add((at, text));
        }

        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        // Set before Start, so that creating the process counts and the first line already has its
        // zero point.
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{string.Join(' ', args)} did not exit within {timeout}:\n{Text(lines)}");
        }

        // The timed wait can return before the last lines are delivered; this overload also waits
        // for both streams to end.
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode}:\n{Text(lines)}");
        lock (lines)
            return new Timed { Lines = [.. lines] };
    }

    private static string Text(List<(double, string Text)> lines)
    {
        lock (lines)
            return string.Join('\n', lines.Select(l => l.Text));
    }
}
