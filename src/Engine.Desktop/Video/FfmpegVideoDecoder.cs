using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Media;
using Engine.Services;
using Engine.UI;

namespace Engine.Desktop.Video;

/// <summary>
/// Decodes a video file with an ffmpeg process into raw RGBA frames read over a pipe by a worker thread, a few
/// frames ahead of the reader. At the end of the file the worker already starts the next pass, so a rewind at the
/// end (a looping player) goes on without a gap.
/// </summary>
/// <remarks>
/// The worker thread probes the file, runs ffmpeg and fills the queue. The members of <see cref="IVideoDecoder"/>
/// are called from one thread at a time (the engine's main thread).
/// </remarks>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Frames decoded ahead of the reader.</summary>
    public const int QueueLength = 3;

    /// <summary>A decoded frame, or the end of a pass when <see cref="Pixels"/> is null.</summary>
    private sealed record Item(byte[]? Pixels, int Generation);

    private readonly BlockingCollection<Item> _queue = new(QueueLength);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _processGate = new();
    private readonly string _path;
    private readonly int _requestedWidth, _requestedHeight;
    private readonly string _ffmpeg, _ffprobe;
    private Thread? _worker;
    private volatile VideoDecoderState _state = VideoDecoderState.Opening;
    private volatile bool _workerDone;
    private volatile int _generation;
    private Process? _process;
    private int _processGeneration;
    private Item? _head;
    private bool _disposed;

    /// <summary>Starts opening a file; frames are scaled to width × height (0 × 0: the file's own size).</summary>
    public FfmpegVideoDecoder(string path, int width = 0, int height = 0, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        _path = path;
        _requestedWidth = width;
        _requestedHeight = height;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        StartWorker();
    }

    public VideoDecoderState State => _state;

    public string? Error { get; private set; }

    public double FrameRate => Info?.FrameRate ?? VideoInfo.DefaultFrameRate;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The file's own size and frame rate, once probed.</summary>
    public VideoInfo? Info { get; private set; }

    /// <summary>ffmpeg runs started so far (one per pass through the file, plus restarts).</summary>
    public int Runs { get; private set; }

    public bool EndOfStream
    {
        get
        {
            if (!Peek())
                return _workerDone && _queue.Count == 0 && _state != VideoDecoderState.Opening;
            return _head!.Pixels == null;
        }
    }

    public bool TryReadFrame(Span<byte> rgba)
    {
        if (!Peek() || _head!.Pixels == null)
            return false;
        var pixels = _head.Pixels;
        pixels.AsSpan(0, Math.Min(pixels.Length, rgba.Length)).CopyTo(rgba);
        _head = null;
        if (_spare.Count < QueueLength + 2)
            _spare.Add(pixels);
        return true;
    }

    public void Rewind()
    {
        if (_disposed)
            return;
        if (Peek() && _head!.Pixels == null)
        {
            // At the end of a pass the next one is already on its way.
            _head = null;
            if (!_workerDone || _queue.Count > 0)
                return;
        }

        Interlocked.Increment(ref _generation);
        _head = null;
        while (_queue.TryTake(out _))
        {
        }

        KillProcess();
        if (_workerDone)
            StartWorker();
    }

    /// <summary>
    /// The input argument for a local file: with the "file:" protocol named, no part of the name (a "concat:" or
    /// "http:" prefix, say) can make ffmpeg read anything else.
    /// </summary>
    internal static string FileInput(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Puts the next item of the current generation at the head; false when none is waiting.</summary>
    private bool Peek()
    {
        while (true)
        {
            if (_head == null && !_queue.TryTake(out _head))
                return false;
            if (_head.Generation == _generation)
                return true;
            _head = null;
        }
    }

    private void StartWorker()
    {
        _workerDone = false;
        _worker = new Thread(Work) { IsBackground = true, Name = "video " + Path.GetFileName(_path) };
        _worker.Start();
    }

    private void Work()
    {
        try
        {
            if (Info == null)
            {
                var info = VideoInfo.Probe(_path, _ffprobe);
                if (info == null)
                {
                    Fail(File.Exists(_path) ? $"{_path} holds no readable video, or ffprobe is missing" : $"{_path} not found");
                    return;
                }

                Width = _requestedWidth > 0 && _requestedHeight > 0 ? _requestedWidth : info.Width;
                Height = _requestedWidth > 0 && _requestedHeight > 0 ? _requestedHeight : info.Height;
                Info = info;
            }

            while (!_stop.IsCancellationRequested)
            {
                int generation = _generation;
                long frames = RunPass(generation);
                if (frames < 0)
                    return;
                if (generation != _generation)
                    continue;
                if (frames == 0)
                {
                    if (_state == VideoDecoderState.Opening)
                        Fail(Error ?? "ffmpeg produced no frame");
                    else
                        _queue.Add(new Item(null, generation), _stop.Token);
                    return;
                }

                _queue.Add(new Item(null, generation), _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _workerDone = true;
        }
    }

    /// <summary>Runs ffmpeg over the file once; the frames it queued, or -1 when ffmpeg could not start.</summary>
    private long RunPass(int generation)
    {
        var psi = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", FileInput(_path), "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={Width}:{Height}"), "pipe:1" })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Fail($"ffmpeg could not start: {e.Message}");
            return -1;
        }

        Runs++;
        lock (_processGate)
        {
            _process = p;
            _processGeneration = generation;
        }

        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                if (e.Data != null && errors.Length < 500)
                    errors.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        int size = Width * Height * 4;
        long frames = 0;
        try
        {
            var output = p.StandardOutput.BaseStream;
            while (!_stop.IsCancellationRequested && generation == _generation)
            {
                var buffer = _spare.TryTake(out var b) && b.Length == size ? b : new byte[size];
                if (!ReadFull(output, buffer))
                    break;
                _queue.Add(new Item(buffer, generation), _stop.Token);
                frames++;
                if (_state == VideoDecoderState.Opening)
                    _state = VideoDecoderState.Ready;
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            lock (_processGate)
            {
                Kill(p);
                if (p.WaitForExit(2000))
                    p.WaitForExit(); // lets the error reader finish
                p.Dispose();
                if (_process == p)
                    _process = null;
            }

            lock (errors)
            {
                if (errors.Length > 0)
                    Error = errors.ToString().Trim();
            }
        }

        return frames;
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
        _state = VideoDecoderState.Failed;
    }

    /// <summary>Stops the running ffmpeg when it works for an earlier generation (or always, when disposing).</summary>
    private void KillProcess()
    {
        lock (_processGate)
        {
            if (_process != null && (_disposed || _processGeneration != _generation))
                Kill(_process);
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Stops ffmpeg and the worker thread, without waiting for them: the worker ends on its own.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        // Killing and reaping the process takes long enough to stall a frame (a scene change closes its players).
        ThreadPool.UnsafeQueueUserWorkItem(_ => KillProcess(), null);
    }
}
