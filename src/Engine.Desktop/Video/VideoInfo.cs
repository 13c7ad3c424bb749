using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop.Video;

/// <summary>Size and frame rate of a video file's first video stream, as ffprobe reports them.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate)
{
    /// <summary>Frame rate used when the file does not say.</summary>
    public const double DefaultFrameRate = 30;

    /// <summary>Asks ffprobe about a file; null when ffprobe is missing, the file is missing or holds no video.</summary>
    /// <remarks>Blocks while ffprobe runs; call it from a worker thread.</remarks>
    public static VideoInfo? Probe(string path, string ffprobe = "ffprobe")
    {
        if (!File.Exists(path))
            return null;
        var psi = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "default=nw=1", FfmpegVideoDecoder.FileInput(path) })
            psi.ArgumentList.Add(a);
        string output;
        try
        {
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }

        return Parse(output);
    }

    /// <summary>Reads ffprobe's "key=value" lines; null when the size is missing.</summary>
    public static VideoInfo? Parse(string output)
    {
        int width = 0, height = 0;
        double avg = 0, real = 0;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width); break;
                case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height); break;
                case "avg_frame_rate": avg = Rate(value); break;
                case "r_frame_rate": real = Rate(value); break;
            }
        }

        if (width <= 0 || height <= 0)
            return null;
        double rate = avg > 0 ? avg : real > 0 ? real : DefaultFrameRate;
        return new VideoInfo(width, height, Math.Clamp(rate, 1, 240));
    }

    private static double Rate(string text)
    {
        int slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        if (double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0)
            return num / den;
        return 0;
    }
}
