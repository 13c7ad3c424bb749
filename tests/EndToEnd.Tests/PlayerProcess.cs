using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Runs the real executable (talmerix.dll beside the tests) and collects what it prints.</summary>
public sealed class PlayerProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "talmerix.dll");

    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";

    /// <summary>Each line printed, with the seconds from the process start to its arrival.</summary>
    public List<(double At, string Text)> Lines { get; private set; } = [];

    /// <summary>Seconds from the start to the first line that begins with the text.</summary>
    public double At(string prefix) => Lines.First(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).At;

    public string Line(string prefix) => Lines.First(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Text;

    /// <summary>Runs the app (by default the one beside the tests; <paramref name="app"/> names another dll).</summary>
    public static PlayerProcess Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null, string? app = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app ?? AppDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
                start.Environment[k] = v;
        }

        var output = new StringBuilder();
        var lines = new List<(double, string)>();
        long started = 0;
        void Add(string? text)
        {
            if (text == null)
                return;
            double at = Stopwatch.GetElapsedTime(started).TotalSeconds;
            lock (output)
            {
                output.AppendLine(text);
                lines.Add((at, text));
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"talmerix did not exit within {timeout}:\n{output}");
        }

        process.WaitForExit();
        lock (output)
        {
            // A main-thread check that fired is a threading fault, even where the run caught it and went on.
            string text = output.ToString();
            if (text.Contains(" is main thread only; it was called on thread ", StringComparison.Ordinal))
                throw new InvalidOperationException("talmerix called a main-thread-only member on another thread:\n" + text);
            return new PlayerProcess { ExitCode = process.ExitCode, Output = text, Lines = [.. lines] };
        }
    }
}
