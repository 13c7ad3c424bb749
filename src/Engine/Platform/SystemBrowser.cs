/*
 * Hands a web address to the operating system's opener program; a refused address or a failed
 * start ends in a logged warning, not an exception.
 */
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>Starts the desktop's opener with the address as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }

        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            // The escaped form: a space in the address arrives as %20.
            start.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing frees only the process handle; the opener runs on, and its exit code is
            // not read.
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
