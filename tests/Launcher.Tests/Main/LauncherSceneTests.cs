using Engine.Core;
using Engine.Input;
using Engine.Media;
using Engine.UI;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main;

/// <summary>What the launcher scene itself carries: the update screen's video and the back key on every screen.</summary>
public sealed class LauncherSceneTests : IDisposable
{
    private readonly ScriptedVideoFactory _videos = new() { FrameCount = 4, FrameRate = 25 };
    private readonly LauncherFixture _f = new();

    public LauncherSceneTests()
    {
        VideoPlayer.DecoderFactory = _videos;
        _f.BuildMain();
    }

    public void Dispose()
    {
        VideoPlayer.DecoderFactory = null;
        _f.Dispose();
    }

    [Fact]
    public void The_update_screen_loops_the_shipped_clip_in_its_video_image_from_the_first_frame_on()
    {
        _f.LoadScene();
        var image = _f.Component<RawImage>("Canvas/LoadHotUpdate/Video");
        Assert.False(image.Enabled);
        _f.Engine.Frames(20, 0.04);

        var clip = Assert.Single(_videos.Opened);
        Assert.Equal(Path.Combine(Engine.Core.App.StreamingAssetsPath, "Chipvideo/HotUpdate.mp4"), clip.Url);
        Assert.True(image.Enabled);
        Assert.Equal((1920, 814), (image.Texture!.Width, image.Texture.Height));
        Assert.True(clip.Rewinds > 0, "the clip does not loop");
    }

    [Theory]
    [InlineData("Canvas/TestPanel")]
    [InlineData("Canvas/PrivacyTips")]
    [InlineData("Canvas/LoadHotUpdate")]
    public void The_back_key_quits_on_android_from_each_launcher_screen(string screen)
    {
        if (screen == "Canvas/LoadHotUpdate")
            Prefs.SetInt("TalmerixPricacy", 1);
        _f.LoadScene();
        if (screen != "Canvas/TestPanel")
            _f.ConfirmPanel();
        _f.Engine.Frame();
        Assert.True(_f.IsShown(screen));
        Assert.Equal(screen == "Canvas/PrivacyTips", _f.IsShown("Canvas/PrivacyTips"));

        _f.Engine.Frames(3);
        Assert.False(_f.Engine.Host.World.QuitRequested);
        InputState.PressKey(Key.Escape);
        _f.Engine.Frame();
        Assert.True(_f.Engine.Host.World.QuitRequested);
    }

    [Fact]
    public void The_release_notes_poll_goes_on_in_the_main_loop_queue_whatever_context_the_screen_runs_under()
    {
        // A test framework wraps the main thread's context while a test method runs and, once the method returns,
        // waits for every post it forwarded to run; a poll still queued on the main loop then holds the test for ever.
        _f.WriteReleaseNotes("公告");
        Prefs.SetInt("TalmerixPricacy", 1);
        var outer = SynchronizationContext.Current!;
        var counting = new CountingContext(outer);
        SynchronizationContext.SetSynchronizationContext(counting);
        try
        {
            _f.LoadScene();
            _f.ConfirmPanel();
            _f.Engine.RunUntil(() => PackageUpdateManager.updateLog == "公告");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }

        Assert.Equal(0, counting.Posts);
    }

    /// <summary>Forwards posts to the context it wraps and counts them.</summary>
    private sealed class CountingContext(SynchronizationContext inner) : SynchronizationContext
    {
        private int _posts;

        public int Posts => Volatile.Read(ref _posts);

        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref _posts);
            inner.Post(d, state);
        }
    }
}
