namespace Engine.Services;

/// <summary>
/// Frames of one video, in order. Opening may finish on a worker thread; the player reads every member on the main
/// thread.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoDecoderState State { get; }

    /// <summary>Why opening failed, when it did.</summary>
    string? Error { get; }

    /// <summary>Frames a second (known once ready).</summary>
    double FrameRate { get; }

    /// <summary>Size of the frames delivered (known once ready).</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Copies the next frame (RGBA, rows top first) into the buffer; false when none is ready yet or at the end.</summary>
    bool TryReadFrame(Span<byte> rgba);

    /// <summary>True once every frame has been read.</summary>
    bool EndOfStream { get; }

    /// <summary>Starts over from the first frame.</summary>
    void Rewind();
}
