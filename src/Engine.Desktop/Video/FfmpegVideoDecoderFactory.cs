using Engine.Media;
using Engine.Services;
using Engine.Threading;
using Engine.UI;

namespace Engine.Desktop.Video;

/// <summary>Opens videos with ffmpeg; without ffmpeg or the file, the decoder fails and the player never becomes prepared.</summary>
public sealed class FfmpegVideoDecoderFactory : IVideoDecoderFactory
{
    public IVideoDecoder Open(string url, int width, int height)
    {
        MainThread.AssertMain("FfmpegVideoDecoderFactory.Open");
        return new FfmpegVideoDecoder(url, width, height);
    }
}
