/*
 * Plays a looping video into a render texture and keeps the image's texture unset by this class
 * until there is a picture to show. OnCreate builds the texture and configures the player, then
 * OnStart builds the file path and calls Play. From there the player's events drive the rest:
 * preparation completed starts playback, and the first ready frame puts the texture on the image.
 */
using Engine.Core;
using Engine.Media;
using Engine.UI;

namespace Game.Scripts.Main.Component;

/// <summary>
/// Loops the streaming asset "Chipvideo/HotUpdate.mp4" into a 1920x814 render texture and shows it on a raw image
/// from the first decoded frame on.
/// </summary>
public class UIVideoPlayer : Engine.Core.Component
{
    /// <summary>
    /// Both references must be set before use: OnCreate uses videoPlayer unchecked, and the first
    /// frame uses rawImage.
    /// </summary>
    private RawImage rawImage = null!;
    private VideoPlayer videoPlayer = null!;
    private int width;
    private int height;
    private RenderTexture? renderTexture;

    public UIVideoPlayer()
    {
        width = 1920;
        height = 814;
    }

    protected override void OnCreate()
    {
        renderTexture = new RenderTexture(width, height, 0, RenderTextureFormat.Argb32);
        renderTexture.Create();
        videoPlayer.OutputMode = VideoOutputMode.RenderTexture;
        videoPlayer.TargetTexture = renderTexture;
        videoPlayer.PlayOnStart = false;
        videoPlayer.Looping = true;
        videoPlayer.FrameReadyEventsEnabled = true;
    }

    protected override void OnStart()
    {
        string folder = App.StreamingAssetsPath;
        // Avoids a doubled separator: with '/', both "/data" and "/data/" give
        // "/data/Chipvideo/HotUpdate.mp4".
        string separator = folder.EndsWith(Path.DirectorySeparatorChar) ? string.Empty : Path.DirectorySeparatorChar.ToString();
        Play(folder + separator + "Chipvideo/HotUpdate.mp4");
    }

    /// <summary>Prepares and plays the video at an address in the same texture.</summary>
    public void Play(string videoUrl)
    {
        videoPlayer.Source = VideoSourceKind.Url;
        videoPlayer.Url = videoUrl;
        videoPlayer.PrepareCompleted += OnPrepared;
        videoPlayer.FrameReady += OnFirstFrameReady;
        videoPlayer.Prepare();
    }

    private void OnPrepared(VideoPlayer vp) => vp.Play();

    private void OnFirstFrameReady(VideoPlayer vp, long frameIdx)
    {
        // Unsubscribes first, so later frames do not repeat the hand-over.
        vp.FrameReady -= OnFirstFrameReady;
        rawImage.Texture = renderTexture;
        rawImage.Enabled = true;
        vp.FrameReadyEventsEnabled = false;
    }

    protected override void OnDestroyed()
    {
        // The texture is still null if OnCreate never ran.
        if (EngineObject.Exists(renderTexture))
        {
            renderTexture!.Release();
            EngineObject.Destroy(renderTexture);
        }
    }
}
