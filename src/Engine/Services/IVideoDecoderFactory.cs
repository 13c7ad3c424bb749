namespace Engine.Services;

/// <summary>Opens decoders; the backend provides one (ffmpeg), headless runs have none.</summary>
public interface IVideoDecoderFactory
{
    /// <summary>Opens a video; frames are scaled to the size given (0 by 0: the video's own size). Main thread.</summary>
    IVideoDecoder Open(string url, int width, int height);
}
