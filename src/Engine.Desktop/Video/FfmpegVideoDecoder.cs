using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop.Video;

/// <summary>Where a decoder stands.</summary>
public enum DecoderState
{
    /// <summary>Probing the file and waiting for the first frame.</summary>
    Opening,

    /// <summary>Frames are coming.</summary>
    Ready,

    /// <summary>A video without looping reached its end; the queued frames can still be taken.</summary>
    Ended,

    /// <summary>No frame will ever come: ffmpeg or the file is missing, or the file is not a video.</summary>
    Failed,
}

/// <summary>One decoded frame: RGBA bytes, rows top first, and its index counted from the first frame played.</summary>
public sealed record DecodedFrame(long Index, byte[] Pixels);

/// <summary>
/// Decodes a video file with an ffmpeg process into raw RGBA frames read over a pipe by a worker thread, a few
/// frames ahead of the reader. Looping videos play again from the start without end.
/// </summary>
/// <remarks>
/// The worker thread probes, runs ffmpeg and fills the queue; <see cref="State"/>, <see cref="TryTake"/> and
/// <see cref="Recycle"/> may be used from any thread (the engine uses them on the main thread).
/// </remarks>
public sealed class FfmpegVideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the reader.</summary>
    public const int QueueLength = 3;

    private readonly BlockingCollection<DecodedFrame> _queue = new(QueueLength);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;
    private readonly int? _outWidth, _outHeight;
    private readonly string _ffmpeg, _ffprobe;
    private readonly Thread _worker;
    private volatile DecoderState _state = DecoderState.Opening;
    private Process? _process;

    private FfmpegVideoDecoder(string path, int? width, int? height, bool loop, string ffmpeg, string ffprobe)
    {
        _path = path;
        _outWidth = width;
        _outHeight = height;
        Loop = loop;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _worker = new Thread(Work) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
    }

    /// <summary>Starts decoding a file, scaled to a size when one is given; returns at once.</summary>
    public static FfmpegVideoDecoder Start(string path, int? width = null, int? height = null, bool loop = true,
        string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        var d = new FfmpegVideoDecoder(path, width, height, loop, ffmpeg, ffprobe);
        d._worker.Start();
        return d;
    }

    public DecoderState State => _state;

    public bool Loop { get; }

    /// <summary>The file's own size and frame rate, once probed.</summary>
    public VideoInfo? Info { get; private set; }

    /// <summary>Width of the decoded frames (the requested size, or the file's).</summary>
    public int FrameWidth { get; private set; }

    public int FrameHeight { get; private set; }

    public double FrameRate => Info?.FrameRate ?? VideoInfo.DefaultFrameRate;

    /// <summary>Why the decoder failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>Takes the next decoded frame when one is waiting; hand its buffer back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out DecodedFrame frame)
    {
        if (_queue.TryTake(out var f))
        {
            frame = f;
            return true;
        }

        frame = null!;
        return false;
    }

    /// <summary>Lets the decoder reuse a frame's buffer.</summary>
    public void Recycle(DecodedFrame frame)
    {
        if (frame.Pixels.Length == FrameWidth * FrameHeight * 4 && _spare.Count < QueueLength + 2)
            _spare.Add(frame.Pixels);
    }

    private void Work()
    {
        try
        {
            var info = VideoInfo.Probe(_path, _ffprobe);
            if (info == null)
            {
                Fail(File.Exists(_path) ? $"{_path} holds no readable video, or ffprobe is missing" : $"{_path} not found");
                return;
            }

            Info = info;
            FrameWidth = _outWidth ?? info.Width;
            FrameHeight = _outHeight ?? info.Height;
            long index = 0;
            while (!_stop.IsCancellationRequested)
            {
                long before = index;
                if (!RunOnce(ref index))
                    return;
                if (!Loop || index == before)
                    break;
            }

            if (!_stop.IsCancellationRequested)
            {
                if (index == 0)
                    Fail(Error ?? "ffmpeg produced no frame");
                else
                    _state = DecoderState.Ended;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Runs ffmpeg over the file once (endlessly when looping); false when it could not start.</summary>
    private bool RunOnce(ref long index)
    {
        var psi = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var args = new List<string> { "-v", "error", "-nostdin" };
        if (Loop)
            args.AddRange(["-stream_loop", "-1"]);
        args.AddRange(["-i", _path, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba"]);
        args.AddRange(["-vf", string.Create(CultureInfo.InvariantCulture, $"scale={FrameWidth}:{FrameHeight}"), "pipe:1"]);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Fail($"ffmpeg could not start: {e.Message}");
            return false;
        }

        lock (_queue)
            _process = p;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && errors.Length < 500)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        int size = FrameWidth * FrameHeight * 4;
        var output = p.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _spare.TryTake(out var b) && b.Length == size ? b : new byte[size];
                if (!ReadFull(output, buffer))
                    break;
                _queue.Add(new DecodedFrame(index++, buffer), _stop.Token);
                if (_state == DecoderState.Opening)
                    _state = DecoderState.Ready;
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            Stop(p);
            string text;
            lock (errors)
                text = errors.ToString().Trim();
            if (text.Length > 0)
                Error = text;
        }

        return true;
    }

    private static bool ReadFull(Stream s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n <= 0)
                return false;
            read += n;
        }

        return true;
    }

    private void Fail(string why)
    {
        Error = why;
        _state = DecoderState.Failed;
    }

    private void Stop(Process p)
    {
        lock (_queue)
        {
            try
            {
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
                if (p.WaitForExit(2000))
                    p.WaitForExit(); // lets the error reader finish
            }
            catch (InvalidOperationException)
            {
            }

            p.Dispose();
            if (_process == p)
                _process = null;
        }
    }

    /// <summary>Stops ffmpeg and the worker thread.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        lock (_queue)
        {
            try
            {
                if (_process is { HasExited: false } p)
                    p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }

        _worker.Join(3000);
        _stop.Dispose();
    }
}
