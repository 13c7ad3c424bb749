namespace Engine.Media;

/// <summary>Where a video player puts its frames.</summary>
public enum VideoOutputMode
{
    RenderTexture = 0,
}
