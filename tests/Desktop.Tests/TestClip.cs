using System.Diagnostics;
using TestSupport;

namespace Desktop.Tests;

/// <summary>A one-second clip of ffmpeg's test pattern (64x48, 10 frames a second), made once for the tests.</summary>
public sealed class TestClip : IDisposable
{
    public const int Frames = 10;
    public const int Width = 64;
    public const int Height = 48;

    private readonly TempFolder _folder = new("talmerix-clip-");

    public TestClip()
    {
        FilePath = Path.Combine(Folder, "testsrc.mp4");
        Make(FilePath, $"testsrc=size={Width}x{Height}:rate=10", 1);
    }

    public string Folder => _folder.FullPath;

    public string FilePath { get; }

    /// <summary>Writes a clip of an ffmpeg test source; throws with ffmpeg's output when it fails.</summary>
    public static void Make(string path, string source, double seconds)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg could not make {path}: {errors}");
    }

    public void Dispose() => _folder.Dispose();
}
