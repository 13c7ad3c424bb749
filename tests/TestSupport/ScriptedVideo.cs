using Engine.Media;
using Engine.Services;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// A video decoder factory for tests: every video has the same scripted frames (frame n filled with the byte n),
/// opens after a number of polls, or fails. Records what was opened.
/// </summary>
public sealed class ScriptedVideoFactory : IVideoDecoderFactory
{
    public int FrameCount { get; set; } = 10;
    public double FrameRate { get; set; } = 30;

    /// <summary>How many state reads a decoder stays "opening".</summary>
    public int OpenAfterPolls { get; set; }

    /// <summary>Addresses that fail to open.</summary>
    public HashSet<string> Broken { get; } = new();

    public List<ScriptedVideoDecoder> Opened { get; } = new();

    public IVideoDecoder Open(string url, int width, int height)
    {
        var d = new ScriptedVideoDecoder(url, width > 0 ? width : 16, height > 0 ? height : 9, FrameCount, FrameRate, OpenAfterPolls, Broken.Contains(url));
        Opened.Add(d);
        return d;
    }
}

/// <summary>One scripted video; see <see cref="ScriptedVideoFactory"/>.</summary>
public sealed class ScriptedVideoDecoder(string url, int width, int height, int frameCount, double frameRate, int openAfterPolls, bool broken) : IVideoDecoder
{
    private int _polls;
    private int _next;

    public string Url { get; } = url;
    public int FramesRead { get; private set; }
    public int Rewinds { get; private set; }
    public bool Disposed { get; private set; }

    public VideoDecoderState State
    {
        get
        {
            if (broken)
                return VideoDecoderState.Failed;
            return _polls++ >= openAfterPolls ? VideoDecoderState.Ready : VideoDecoderState.Opening;
        }
    }

    public string? Error => broken ? "scripted failure" : null;
    public double FrameRate => frameRate;
    public int Width => width;
    public int Height => height;
    public bool EndOfStream => _next >= frameCount;

    public bool TryReadFrame(Span<byte> rgba)
    {
        if (Disposed || _next >= frameCount)
            return false;
        rgba.Fill((byte)_next);
        _next++;
        FramesRead++;
        return true;
    }

    public void Rewind()
    {
        _next = 0;
        Rewinds++;
    }

    public void Dispose() => Disposed = true;
}
