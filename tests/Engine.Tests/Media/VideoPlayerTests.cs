/*
 * Drives a VideoPlayer through preparing, playing, looping, stopping and failing, with a scripted
 * decoder as its video source. The constructor installs the decoder factory in a static property
 * and configures the player on an inactive object, which it activates last. Tests then step engine
 * frames and compare the recorded frame numbers and the count of prepare events. Dispose clears
 * the static factory so that it does not carry over into other tests.
 */
using Engine.Core;
using Engine.Media;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so the engine exists by the time scene objects
    /// are made.
    /// </summary>
    private readonly TestEngine _e = new();
    /// <summary>
    /// Four frames at 30 a second take eight engine frames of 1/60 s. The two polls keep the video
    /// opening through the first two engine frames.
    /// </summary>
    private readonly ScriptedVideoFactory _videos = new() { FrameCount = 4, FrameRate = 30, OpenAfterPolls = 2 };
    private readonly VideoPlayer _player;
    private readonly RenderTexture _target = new(16, 9, 0);
    private readonly List<long> _frames = new();
    private int _prepared;

    public VideoPlayerTests()
    {
        VideoPlayer.DecoderFactory = _videos;
        var obj = new SceneObject("Video");
        obj.SetActive(false);
        _player = obj.AddComponent<VideoPlayer>();
        _player.PlayOnStart = false;
        _player.Url = "/videos/a.mp4";
        _player.TargetTexture = _target;
        _player.FrameReadyEventsEnabled = true;
        _player.PrepareCompleted += _ => _prepared++;
        _player.FrameReady += (_, i) => _frames.Add(i);
        obj.SetActive(true);
    }

    public void Dispose()
    {
        VideoPlayer.DecoderFactory = null;
        _e.Dispose();
    }

    [Fact]
    public void Without_a_decoder_the_player_never_becomes_prepared()
    {
        VideoPlayer.DecoderFactory = null;
        _player.Play();
        _e.Frames(30);
        Assert.False(_player.IsPrepared);
        Assert.Equal(0, _prepared);
        Assert.Empty(_frames);
    }

    [Fact]
    public void Play_prepares_first_then_frames_follow_the_video_rate_and_stop_at_the_end()
    {
        _player.Play();
        _e.Frames(2);
        Assert.Equal(0, _prepared); // still opening
        // The third engine frame both completes the preparation and delivers video frame 0.
        _e.Frame();
        Assert.Equal(1, _prepared);
        Assert.True(_player.IsPlaying);
        Assert.Equal([0L], _frames);
        Assert.Equal(0, _target.Pixels![0]);

        _e.Frames(2); // 1/30 s later: the next frame
        Assert.Equal([0L, 1L], _frames);
        // The first pixel follows the frame number, which shows that the picture reached the
        // target as well as the event.
        Assert.Equal(1, _target.Pixels![0]);

        // Far more time than the two remaining frames need, so a repeat or an extra frame would
        // show up in the list.
        _e.Frames(20);
        Assert.Equal([0L, 1L, 2L, 3L], _frames);
        Assert.False(_player.IsPlaying);
        Assert.Equal(1, _prepared);
    }

    [Fact]
    public void A_looping_player_starts_over_from_frame_zero()
    {
        _player.Looping = true;
        _player.Play();
        // Three engine frames to open and show frame 0, then two for each of nine more video
        // frames. The ninth entry compared is the start of the third pass, hence at least two
        // rewinds.
        _e.Frames(3 + 2 * 9);
        Assert.Equal([0L, 1L, 2L, 3L, 0L, 1L, 2L, 3L, 0L], _frames.Take(9));
        Assert.True(_player.IsPlaying);
        Assert.True(_videos.Opened[0].Rewinds >= 2);
    }

    [Fact]
    public void Prepare_alone_does_not_play_and_stop_closes_the_video()
    {
        _player.Prepare();
        _e.Frames(5);
        Assert.True(_player.IsPrepared);
        Assert.False(_player.IsPlaying);
        Assert.Empty(_frames);

        _player.Stop();
        Assert.False(_player.IsPrepared);
        // No frame is stepped after Stop, so the decoder must be released during the call.
        Assert.True(_videos.Opened[0].Disposed);
    }

    [Fact]
    public void A_broken_video_is_reported_once_and_never_prepared()
    {
        _videos.Broken.Add("/videos/a.mp4");
        _player.Play();
        // Ten frames give a player that retried or complained on every frame time to log more than
        // one message.
        _e.Frames(10);
        Assert.False(_player.IsPrepared);
        Assert.Single(_e.Messages, m => m.StartsWith("Video cannot be prepared: /videos/a.mp4", StringComparison.Ordinal));
    }
}
