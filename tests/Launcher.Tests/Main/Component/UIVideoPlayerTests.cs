/*
 * Drives UIVideoPlayer with a scripted decoder factory instead of real video files. The
 * constructor installs the factory in a static property and instantiates the scene object from
 * JSON, so each test begins with a component that is created but has not yet had a frame. Stepping
 * the engine then opens the video, delivers its frames and carries out destruction. Dispose clears
 * the static factory so that it does not leak into other tests.
 */
using System.Reflection;
using Engine.Core;
using Engine.Media;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main.Component;
using TestSupport;

namespace Launcher.Tests.Main.Component;

public sealed class UIVideoPlayerTests : IDisposable
{
    // The scene object as a scene would carry it: a hidden raw image, a player, and the component wired to both.
    private const string VideoObject = """
        {
          "name": "Video",
          "components": [
            { "type": "Engine.UI.RawImage", "fields": { "Enabled": false } },
            { "type": "Engine.Media.VideoPlayer" },
            { "type": "Game.Scripts.Main.Component.UIVideoPlayer", "fields": { "rawImage": { "$ref": "Video" }, "videoPlayer": { "$ref": "Video" } } }
          ]
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// scene object is created.
    /// </summary>
    private readonly TestEngine _e = new();
    /// <summary>
    /// Six frames at 30 per second make a clip of 0.2 seconds, short enough to loop at least twice
    /// in the 60 frames stepped below. OpenAfterPolls keeps the video opening for a while, which
    /// lets a test look at the image before the first picture arrives.
    /// </summary>
    private readonly ScriptedVideoFactory _videos = new() { FrameCount = 6, FrameRate = 30, OpenAfterPolls = 3 };
    private readonly SceneObject _obj;
    private readonly RawImage _image;
    private readonly VideoPlayer _player;
    private readonly UIVideoPlayer _component;

    public UIVideoPlayerTests()
    {
        // Must be set before the first frame, because that is when the component opens its video.
        VideoPlayer.DecoderFactory = _videos;
        var canvas = new SceneObject("Canvas") { Rect = Placement.Stretch() };
        canvas.AddComponent<Canvas>();
        _obj = Template.Parse(VideoObject, "test:Video").Instantiate(canvas);
        _image = _obj.GetComponent<RawImage>()!;
        _player = _obj.GetComponent<VideoPlayer>()!;
        _component = _obj.GetComponent<UIVideoPlayer>()!;
    }

    public void Dispose()
    {
        VideoPlayer.DecoderFactory = null;
        _e.Dispose();
    }

    /// <summary>
    /// Reads the component's private field anew on each access, so tests keep the result in a local
    /// when they need the texture after the component is destroyed. The field name is part of this
    /// test's contract.
    /// </summary>
    private RenderTexture Texture => (RenderTexture)typeof(UIVideoPlayer)
        .GetField("renderTexture", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_component)!;

    [Fact]
    public void Creation_makes_the_texture_and_configures_the_player_without_playing()
    {
        // No frame has been stepped here, so everything checked below is done while the template
        // is instantiated.
        var rt = Texture;
        Assert.True(rt.IsCreated);
        Assert.Equal((1920, 814, 0, RenderTextureFormat.Argb32), (rt.Width, rt.Height, rt.DepthBits, rt.Format));
        Assert.Same(rt, _player.TargetTexture);
        Assert.Equal(VideoOutputMode.RenderTexture, _player.OutputMode);
        Assert.False(_player.PlayOnStart);
        Assert.True(_player.Looping);
        Assert.True(_player.FrameReadyEventsEnabled);
        Assert.Empty(_videos.Opened);
        Assert.False(_image.Enabled);
        Assert.Null(_image.Texture);
    }

    [Fact]
    public void Start_plays_the_streaming_asset_and_the_image_shows_it_from_the_first_frame_only()
    {
        _e.Frame();
        string expected = Path.Combine(Engine.Core.App.StreamingAssetsPath, "Chipvideo/HotUpdate.mp4");
        Assert.Equal(expected, Assert.Single(_videos.Opened).Url);

        // Still opening: the image keeps what the scene gave it.
        _e.Frame();
        Assert.False(_image.Enabled);
        Assert.Null(_image.Texture);

        // The image is enabled by the first delivered frame. FrameReadyEventsEnabled then being
        // false shows that the component stops listening after that one.
        _e.RunUntil(() => _image.Enabled);
        Assert.Same(Texture, _image.Texture);
        Assert.False(_player.FrameReadyEventsEnabled);
        Assert.True(_player.IsPlaying);
        Assert.Equal(0, Texture.Pixels![0]); // frame 0

        // Later frames, loops included, go to the texture and never touch the image again.
        _image.Enabled = false;
        _image.Texture = null;
        _e.Frames(60);
        Assert.True(_videos.Opened[0].Rewinds >= 2);
        Assert.True(_player.IsPlaying);
        Assert.False(_image.Enabled);
        Assert.Null(_image.Texture);
    }

    [Fact]
    public void A_second_play_shows_the_new_video_in_the_same_texture_without_a_second_first_frame_step()
    {
        _e.RunUntil(() => _image.Enabled);
        var rt = Texture;
        // Texture and player are reused by the second video, so only a higher version number shows
        // that new pictures were written.
        long version = rt.Version;
        _image.Texture = null;

        // Play opens the given path at once: the URL is checked before another frame is stepped.
        _component.Play("/videos/second.mp4");
        Assert.Equal("/videos/second.mp4", _videos.Opened[^1].Url);
        _e.RunUntil(() => _videos.Opened[^1].FramesRead > 0);
        Assert.True(_player.IsPlaying);
        Assert.True(rt.Version > version);
        Assert.Same(rt, _player.TargetTexture);
        Assert.Null(_image.Texture);
        Assert.False(_player.FrameReadyEventsEnabled);
    }

    [Fact]
    public void A_video_that_cannot_be_prepared_leaves_the_image_as_the_scene_has_it()
    {
        // The broken entry has to equal the full path that the component builds, or the video
        // would open normally. Thirty frames go well past the three polls that opening takes.
        _videos.Broken.Add(Path.Combine(Engine.Core.App.StreamingAssetsPath, "Chipvideo/HotUpdate.mp4"));
        _e.Frames(30);
        Assert.False(_player.IsPrepared);
        Assert.False(_player.IsPlaying);
        Assert.False(_image.Enabled);
        Assert.Null(_image.Texture);
    }

    [Fact]
    public void Destroying_the_component_releases_the_texture_once()
    {
        _e.RunUntil(() => _image.Enabled);
        var rt = Texture;
        int released = 0;
        // Subscribed before the destruction, so a second release would raise the count to 2.
        rt.Released += _ => released++;

        EngineObject.Destroy(_obj);
        _e.Frame();
        Assert.Equal(1, released);
        Assert.False(rt.IsCreated);
        Assert.False(rt.IsAlive);
        Assert.True(_videos.Opened[0].Disposed);
    }

    [Fact]
    public void A_texture_destroyed_before_the_component_is_not_touched_again()
    {
        // Reverses the usual order: the texture goes first, then its owner. The component must
        // notice that the texture is already dead, so the count stays at 1 and no exception is
        // logged.
        var rt = Texture;
        int released = 0;
        rt.Released += _ => released++;
        EngineObject.Destroy(rt);
        _e.Frame();
        Assert.Equal(1, released);

        EngineObject.Destroy(_obj);
        _e.Frame();
        Assert.Equal(1, released);
        Assert.DoesNotContain(_e.Entries, x => x.Kind == Engine.Diagnostics.LogKind.Exception);
    }
}
