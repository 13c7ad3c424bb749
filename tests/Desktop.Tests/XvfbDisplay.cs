using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>A virtual X display (Xvfb) on a free display number, for as long as the object lives.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    private XvfbDisplay(Process server, int number)
    {
        _server = server;
        Name = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The DISPLAY value, such as ":93".</summary>
    public string Name { get; }

    /// <summary>The Xvfb program on the PATH, or null when it is not installed.</summary>
    public static string? FindProgram() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb on the first free display number from 90 on; throws when it cannot start.</summary>
    public static XvfbDisplay Start(int width = 1600, int height = 900)
    {
        string program = FindProgram() ?? throw new InvalidOperationException("Xvfb is not installed");
        string lastError = string.Empty;
        for (int n = 90; n < 160; n++)
        {
            if (!ClaimIfFree(n))
                continue;
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // -noreset: without it the server resets when its last client goes (the readiness probe is one), and a
            // client connecting during that reset is dropped.
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var limit = DateTime.UtcNow.AddSeconds(10);
            // Another test run may start a server on the same number at the same time: only a lock that names our
            // server makes the display ours; a server that finds the number taken exits.
            while (!p.HasExited && !Ready(n, p.Id) && DateTime.UtcNow < limit)
                Thread.Sleep(20);
            if (!p.HasExited && Ready(n, p.Id))
                return new XvfbDisplay(p, n);
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit();
            lastError = errors.IsCompleted ? errors.Result : string.Empty;
            p.Dispose();
        }

        throw new InvalidOperationException("Xvfb did not start: " + lastError);
    }

    /// <summary>Whether display n is locked by the server with this process id and takes connections on its socket.</summary>
    private static bool Ready(int n, int serverId)
    {
        string socket = $"/tmp/.X11-unix/X{n}";
        try
        {
            if (!File.Exists(socket) || !int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) || pid != serverId)
                return false;
        }
        catch (IOException)
        {
            return false;
        }

        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when display n is free: no lock, or a lock left behind by a server that is gone (its lock and socket are
    /// then removed).
    /// </summary>
    private static bool ClaimIfFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile))
            return !File.Exists(socket) || TryDelete(socket);
        string text;
        try
        {
            text = File.ReadAllText(lockFile).Trim();
        }
        catch (IOException)
        {
            return false;
        }

        if (!int.TryParse(text, out int pid) || Directory.Exists($"/proc/{pid}"))
            return false;
        return TryDelete(lockFile) && (!File.Exists(socket) || TryDelete(socket));
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                // SIGTERM lets the server remove its lock file and socket; SIGKILL only if it does not go.
                kill(_server.Id, 15);
                if (!_server.WaitForExit(5000))
                    _server.Kill();
            }

            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
    }
}

/// <summary>A test that needs an X display: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbDisplay.FindProgram() == null)
            Skip = "Xvfb is not installed (Debian package xvfb; scripts/test.sh installs it)";
    }
}
