using Engine.Core;
using Engine.Diagnostics;
using Engine.Services;
using Engine.Threading;
using Engine.UI;

namespace Engine.Media;

/// <summary>
/// Plays a video from a URL (a file path) into a <see cref="RenderTexture"/>, on real time. Without a decoder
/// factory, or when the video cannot be opened, the player never becomes prepared. Events run on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoDecoder? _decoder;
    private byte[] _frame = Array.Empty<byte>();
    private bool _playRequested;
    private double _clock;
    private long _framesThisLoop;

    /// <summary>Opens decoders for every player (<see cref="EngineServices.VideoDecoders"/>, main thread); the backend provides it.</summary>
    public static IVideoDecoderFactory? DecoderFactory
    {
        get => World.Current.Services.VideoDecoders;
        set
        {
            MainThread.AssertMain("VideoPlayer.DecoderFactory");
            World.Current.Services.VideoDecoders = value;
        }
    }

    public VideoSourceKind Source { get; set; } = VideoSourceKind.Url;

    /// <summary>The video's address: a file path, or a file: URL.</summary>
    public string Url { get; set; } = string.Empty;

    public VideoOutputMode OutputMode { get; set; } = VideoOutputMode.RenderTexture;

    /// <summary>The texture frames are written into.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the player prepares and plays by itself at start.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Whether playback starts over at the end.</summary>
    public bool Looping { get; set; }

    /// <summary>Whether <see cref="FrameReady"/> is raised for each new frame.</summary>
    public bool FrameReadyEventsEnabled { get; set; }

    /// <summary>True once the video is open and its first frame can be shown.</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Index of the frame last written, counted from 0 in each pass; -1 before the first.</summary>
    public long FrameIndex { get; private set; } = -1;

    /// <summary>Raised once per preparation, when the video is ready.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised with the frame index for each new frame, while <see cref="FrameReadyEventsEnabled"/> is on.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Opens <see cref="Url"/> afresh (a player that was prepared or playing stops first).</summary>
    public void Prepare()
    {
        CloseDecoder();
        IsPlaying = false;
        _playRequested = false;
        if (string.IsNullOrEmpty(Url))
            return;
        if (DecoderFactory is not { } factory)
            return;
        try
        {
            string path = Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(Url).LocalPath : Url;
            _decoder = factory.Open(path, TargetTexture?.Width ?? 0, TargetTexture?.Height ?? 0);
        }
        catch (Exception e)
        {
            Log.Warning($"Video cannot be opened: {Url}: {e.Message}");
        }
    }

    /// <summary>Plays; a player that is not prepared yet prepares first and plays once ready.</summary>
    public void Play()
    {
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }

        if (_decoder == null)
            Prepare();
        _playRequested = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and closes the video; the next play prepares it again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playRequested = false;
        CloseDecoder();
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnFrame() => Advance(GameTime.UnscaledDeltaTime);

    protected internal override void OnDestroyed() => CloseDecoder();

    /// <summary>Moves playback on by some seconds: finishes preparing, then writes the frame due.</summary>
    internal void Advance(double seconds)
    {
        if (_decoder == null)
            return;
        if (!IsPrepared)
        {
            switch (_decoder.State)
            {
                case VideoDecoderState.Opening:
                    return;
                case VideoDecoderState.Failed:
                    Log.Warning($"Video cannot be prepared: {Url}: {_decoder.Error}");
                    CloseDecoder();
                    return;
            }

            IsPrepared = true;
            _clock = 0;
            _framesThisLoop = 0;
            FrameIndex = -1;
            PrepareCompleted?.Invoke(this);
            if (_playRequested)
                IsPlaying = true;
            if (_decoder == null)
                return;
            seconds = 0;
        }

        if (IsPlaying)
            ShowDueFrame(seconds);
    }

    private void ShowDueFrame(double seconds)
    {
        var decoder = _decoder!;
        double fps = decoder.FrameRate > 0 ? decoder.FrameRate : 30;
        _clock += seconds;
        long due = (long)Math.Floor(_clock * fps + 1e-9) + 1;
        int size = decoder.Width * decoder.Height * 4;
        if (_frame.Length != size)
            _frame = new byte[size];
        bool got = false;
        while (_framesThisLoop < due)
        {
            if (decoder.TryReadFrame(_frame))
            {
                _framesThisLoop++;
                got = true;
                continue;
            }

            if (!decoder.EndOfStream)
                break;
            if (!Looping || _framesThisLoop == 0)
            {
                IsPlaying = false;
                break;
            }

            decoder.Rewind();
            _clock = Math.Max(0, _clock - _framesThisLoop / fps);
            _framesThisLoop = 0;
            due = (long)Math.Floor(_clock * fps + 1e-9) + 1;
        }

        if (!got)
            return;
        FrameIndex = _framesThisLoop - 1;
        if (TargetTexture is { IsAlive: true } target && OutputMode == VideoOutputMode.RenderTexture
            && target.Width == decoder.Width && target.Height == decoder.Height)
            target.WriteFrame(_frame);
        if (FrameReadyEventsEnabled)
            FrameReady?.Invoke(this, FrameIndex);
    }

    private void CloseDecoder()
    {
        IsPrepared = false;
        if (_decoder == null)
            return;
        try
        {
            _decoder.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        _decoder = null;
    }
}
