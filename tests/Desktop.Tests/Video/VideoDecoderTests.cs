/*
 * Checks video decoding through ffmpeg at three levels: parsing probe output, reading frames
 * straight from a decoder, and playing through a VideoPlayer. The tests share one generated clip.
 * A decoder opens and decodes in the background, so the decoder tests poll through WaitFor, while
 * the player tests advance a TestEngine until a condition holds. The player tests also set the
 * static VideoPlayer.DecoderFactory and must clear it afterwards.
 */
using Engine.Desktop.Video;
using Engine.Media;
using Engine.Services;
using Engine.UI;
using TestSupport;

namespace Desktop.Tests.Video;

/// <summary>
/// The class fixture makes the clip once for all tests here and disposes it after the last, so no
/// test may change or delete it.
/// </summary>
public class VideoDecoderTests : IClassFixture<TestClip>
{
    private readonly TestClip _clip;

    public VideoDecoderTests(TestClip clip) => _clip = clip;

    /// <summary>
    /// The cases fix the order of choice: the average rate wins (10 over 25), 0/0 falls back to
    /// r_frame_rate (30000/1001 is about 29.97), and with neither the default applies.
    /// </summary>
    [Theory]
    [InlineData("width=64\nheight=48\nr_frame_rate=25/1\navg_frame_rate=10/1\n", 64, 48, 10)]
    [InlineData("width=1920\nheight=814\nr_frame_rate=30000/1001\navg_frame_rate=0/0\n", 1920, 814, 29.97)]
    [InlineData("width=320\nheight=240\n", 320, 240, VideoInfo.DefaultFrameRate)]
    public void Probe_output_gives_size_and_frame_rate(string output, int width, int height, double rate)
    {
        var info = VideoInfo.Parse(output);
        Assert.NotNull(info);
        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(rate, info.FrameRate, 2);
    }

    [Fact]
    public void Probe_output_without_a_size_is_no_video() => Assert.Null(VideoInfo.Parse("r_frame_rate=25/1\n"));

    [Fact]
    public void Every_frame_is_decoded_at_the_size_asked_then_the_end_is_reported()
    {
        using var decoder = new FfmpegVideoDecoder(_clip.FilePath, 32, 24);
        WaitFor(() => decoder.State != VideoDecoderState.Opening);
        Assert.Equal(VideoDecoderState.Ready, decoder.State);
        Assert.Equal((32, 24), (decoder.Width, decoder.Height));
        Assert.Equal(10, decoder.FrameRate, 3);

        var frames = ReadPass(decoder);
        Assert.Equal(TestClip.Frames, frames.Count);
        Assert.All(frames, f => Assert.Equal(32 * 24 * 4, f.Length));
        // Allows one repeated picture: at least 9 of the 10 frames must differ.
        Assert.True(frames.Select(Convert.ToBase64String).Distinct().Count() >= TestClip.Frames - 1, "the test pattern moves from frame to frame");
        Assert.Contains(frames[0], b => b != 0);
        // Once the pass is used up, a read returns false rather than repeating the last frame.
        Assert.False(decoder.TryReadFrame(new byte[32 * 24 * 4]));
    }

    [Fact]
    public void Without_a_size_frames_keep_the_video_size()
    {
        using var decoder = new FfmpegVideoDecoder(_clip.FilePath);
        WaitFor(() => decoder.State != VideoDecoderState.Opening);
        Assert.Equal((TestClip.Width, TestClip.Height), (decoder.Width, decoder.Height));
    }

    [Fact]
    public void Rewinding_at_the_end_goes_on_with_the_next_pass_already_decoded()
    {
        using var decoder = new FfmpegVideoDecoder(_clip.FilePath, 16, 12);
        WaitFor(() => decoder.State != VideoDecoderState.Opening);
        // ReadPass returns only at EndOfStream, so the rewind below happens at the end of the
        // clip.
        var pass = ReadPass(decoder);
        decoder.Rewind();
        var again = new byte[16 * 12 * 4];
        WaitFor(() => decoder.TryReadFrame(again));
        Assert.Equal(pass[0], again);
        // One full pass and one rewind must give exactly two runs; a rewind that started another
        // would make it 3.
        Assert.Equal(2, decoder.Runs);
        Assert.False(decoder.EndOfStream);
    }

    [Fact]
    public void Rewinding_in_the_middle_starts_again_from_the_first_frame()
    {
        using var decoder = new FfmpegVideoDecoder(_clip.FilePath, 16, 12);
        var buffer = new byte[16 * 12 * 4];
        var read = new List<byte[]>();
        // Stopping after 4 of the 10 frames makes the rewind fall mid-clip. Each frame is cloned
        // because the next read overwrites the buffer.
        while (read.Count < 4)
        {
            WaitFor(() => decoder.TryReadFrame(buffer));
            read.Add((byte[])buffer.Clone());
        }

        decoder.Rewind();
        // A frame decoded before the rewind and still waiting would show up here as the fifth
        // frame instead of the first.
        WaitFor(() => decoder.TryReadFrame(buffer));
        Assert.Equal(read[0], buffer);
        WaitFor(() => decoder.TryReadFrame(buffer));
        Assert.Equal(read[1], buffer);
    }

    public static TheoryData<string> Unplayable => new() { "missing file", "not a video", "no ffmpeg" };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_video_that_cannot_be_decoded_fails_and_gives_no_frame(string reason)
    {
        // "no ffmpeg" takes the default arm and gets the good clip, so its failure can come only
        // from the program paths passed below.
        string path = reason switch
        {
            "missing file" => Path.Combine(_clip.Folder, "absent.mp4"),
            "not a video" => Path.Combine(_clip.Folder, "text.mp4"),
            _ => _clip.FilePath,
        };
        // The text file goes into the shared clip folder under its own name; absent.mp4 must never
        // be created there, since two tests rely on it being missing.
        if (reason == "not a video")
            File.WriteAllText(path, "this is text, not a video");
        using var decoder = reason == "no ffmpeg"
            ? new FfmpegVideoDecoder(path, 0, 0, ffmpeg: "/nonexistent/ffmpeg", ffprobe: "/nonexistent/ffprobe")
            : new FfmpegVideoDecoder(path);
        WaitFor(() => decoder.State != VideoDecoderState.Opening);
        Assert.Equal(VideoDecoderState.Failed, decoder.State);
        Assert.False(string.IsNullOrEmpty(decoder.Error));
        Assert.False(decoder.TryReadFrame(new byte[16]));
    }

    [Fact]
    public void A_looping_player_with_the_ffmpeg_factory_writes_frames_into_its_render_texture_past_the_clip_end()
    {
        using var e = new TestEngine();
        VideoPlayer.DecoderFactory = new FfmpegVideoDecoderFactory();
        try
        {
            var texture = new RenderTexture(32, 24, 0);
            texture.Create();
            var player = new Engine.Core.SceneObject("Video").AddComponent<VideoPlayer>();
            // With automatic start off, playback waits for Play, after both handlers are attached.
            player.PlayOnStart = false;
            player.Looping = true;
            player.TargetTexture = texture;
            player.Url = _clip.FilePath;
            player.FrameReadyEventsEnabled = true;
            int ready = 0, prepared = 0;
            player.PrepareCompleted += _ => prepared++;
            player.FrameReady += (_, _) => ready++;
            player.Play();

            e.RunUntil(() => player.IsPrepared);
            // Read after preparation, so a later rise comes from frames written during playback.
            long version = texture.Version;
            // The clip has 10 frames, so a 21st event needs the player to have gone past the end
            // and looped.
            e.RunUntil(() => ready > TestClip.Frames * 2);
            // Looping must not raise PrepareCompleted again.
            Assert.Equal(1, prepared);
            Assert.True(player.IsPlaying);
            Assert.True(texture.Version > version);
            Assert.Contains(texture.Pixels!, b => b != 0);
        }
        finally
        {
            // The factory is static, so without this reset a failed assertion would leave it set
            // for later tests.
            VideoPlayer.DecoderFactory = null;
        }
    }

    [Fact]
    public void A_player_whose_file_is_missing_never_becomes_prepared()
    {
        using var e = new TestEngine();
        VideoPlayer.DecoderFactory = new FfmpegVideoDecoderFactory();
        try
        {
            var player = new Engine.Core.SceneObject("Video").AddComponent<VideoPlayer>();
            player.PlayOnStart = false;
            player.Url = Path.Combine(_clip.Folder, "absent.mp4");
            bool prepared = false;
            player.PrepareCompleted += _ => prepared = true;
            player.Prepare();
            e.RunUntil(() => e.Messages.Any(m => m.Contains("cannot be prepared", StringComparison.Ordinal)));
            // Runs ten more frames after the error message, so a late PrepareCompleted would still
            // be caught.
            e.Frames(10);
            Assert.False(prepared);
            Assert.False(player.IsPrepared);
        }
        finally
        {
            VideoPlayer.DecoderFactory = null;
        }
    }

    /// <summary>
    /// Collects the frames up to the end of the stream. The decoder must have left Opening first,
    /// because the buffer is sized from its Width and Height. Each poll drains the frames that are
    /// ready before looking at EndOfStream; a decoder that never reaches the end makes WaitFor
    /// throw.
    /// </summary>
    private static List<byte[]> ReadPass(IVideoDecoder decoder)
    {
        var frames = new List<byte[]>();
        var buffer = new byte[decoder.Width * decoder.Height * 4];
        WaitFor(() =>
        {
            while (decoder.TryReadFrame(buffer))
                frames.Add((byte[])buffer.Clone());
            return decoder.EndOfStream;
        });
        return frames;
    }

    /// <summary>Polls work done by the decoder's own thread and ffmpeg, up to 20 s of wall time.</summary>
    private static void WaitFor(Func<bool> condition)
    {
        // The condition runs before the time check, so one that already holds returns at once. It
        // may have side effects: a successful TryReadFrame consumes a frame, and the loop then
        // stops without calling it again.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException("the decoder did not get there within 20 s");
            Thread.Sleep(2);
        }
    }
}
