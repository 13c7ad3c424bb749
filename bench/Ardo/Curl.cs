/*
 * Times curl as the yardstick for the package downloads, either as up to ten processes under xargs
 * or as one process with ten parallel transfers. Both ways take the processor reading and start
 * the watch just before the process starts, then hand them to Finish, which waits, checks the
 * result and leaves the processor seconds in Cpu.Last. A caller has to read Cpu.Last before the
 * next timed run overwrites it. The output folder must start out empty, because success is judged
 * by the number of files in it.
 */
using System.Diagnostics;

namespace ArdoBench;

/// <summary>The baselines: curl fetching the same files from the same host into a folder on the same disk.</summary>
internal static class Curl
{
    public static bool Found => File.Exists("/usr/bin/curl") || File.Exists("/usr/local/bin/curl");

    /// <summary>Ten curl processes at once (xargs -P10), each fetching its share of the files over one connection.</summary>
    public static double TenProcesses(string root, IReadOnlyList<string> files, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // Rounded up so that xargs makes at most ten batches: 2000 files give 200 each, while 8
        // files give (8 + 9) / 10 = 1 and so only eight processes.
        int share = (files.Count + 9) / 10;
        var start = new ProcessStartInfo("xargs") { RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-P10", "-n", share.ToString(System.Globalization.CultureInfo.InvariantCulture), "curl", "--fail", "--silent", "--show-error", "--remote-name-all", "--output-dir", outDir })
            start.ArgumentList.Add(a);
        string urls = string.Join('\n', files.Select(f => root + "/" + f)) + "\n";
        double cpu = Cpu.Now();
        var watch = Stopwatch.StartNew();
        using var xargs = Process.Start(start)!;
        xargs.StandardInput.Write(urls);
        // The end of input tells xargs that the list is complete; without it xargs would wait for
        // more and Finish would not return.
        xargs.StandardInput.Close();
        return Finish(xargs, watch, cpu, outDir, files.Count);
    }

    /// <summary>One curl process running ten transfers at once on its one thread.</summary>
    public static double Parallel(string root, IReadOnlyList<string> files, string outDir, string config)
    {
        Directory.CreateDirectory(outDir);
        // Written before the watch starts, so making the configuration is not timed.
        File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{root}/{f}\"", $"output = \"{Path.Combine(outDir, f)}\"" }));
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "--parallel", "--parallel-max", "10", "--fail", "--silent", "--show-error", "-K", config })
            start.ArgumentList.Add(a);
        double cpu = Cpu.Now();
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        return Finish(curl, watch, cpu, outDir, files.Count);
    }

    /// <summary>Seconds that one <c>sync</c> takes.</summary>
    public static double Sync()
    {
        var watch = Stopwatch.StartNew();
        using var sync = Process.Start("sync")!;
        sync.WaitForExit();
        return watch.Elapsed.TotalSeconds;
    }

    private static double Finish(Process process, Stopwatch watch, double cpu, string outDir, int count)
    {
        // Read to its end before waiting, since a child blocked on a full error pipe would never
        // exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        Cpu.Last = Cpu.Now() - cpu;
        if (process.ExitCode != 0 || Directory.GetFiles(outDir).Length != count)
            throw new InvalidOperationException("curl failed: " + errors);
        return seconds;
    }
}
