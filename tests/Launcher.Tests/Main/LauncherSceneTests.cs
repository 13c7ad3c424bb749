using Engine.Core;
using Engine.Input;
using Engine.Media;
using Engine.UI;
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
}
